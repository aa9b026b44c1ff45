/*
 * Parses a list template from JSON, instantiates it under a canvas and runs one frame, then checks
 * the sizes and positions that the stored settings lead to. An empty error log shows that every
 * field was accepted.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Layout settings written in a template come back and lay out the instance.</summary>
public class LayoutTemplateTests : LayoutTest
{
    /// <summary>
    /// The stored height of 5 is only a placeholder that the fitter replaces; the width has no fit
    /// setting and stays 200.
    /// </summary>
    private const string List = """
    { "name": "List", "rect": { "SizeDelta": [200, 5], "Pivot": [0.5, 1] },
      "components": [
        { "type": "VerticalLayoutGroup", "fields": { "Padding": { "Left": 4, "Right": 6, "Top": 8, "Bottom": 2 },
            "Spacing": 3, "ChildForceExpandHeight": false, "ChildAlignment": "TopCenter" } },
        { "type": "ContentSizeFitter", "fields": { "VerticalFit": "PreferredSize" } } ],
      "children": [
        { "name": "A", "rect": {}, "components": [ { "type": "LayoutElement", "fields": { "PreferredHeight": 20 } } ] },
        { "name": "B", "rect": {}, "components": [ { "type": "LayoutElement", "fields": { "PreferredHeight": 30, "IgnoreLayout": false } } ] } ] }
    """;

    [Fact]
    public void An_instance_of_a_list_template_is_laid_out_by_its_saved_settings()
    {
        var canvas = OverlayCanvas();
        var template = NodeTemplate.Parse(List, "List");

        var list = Node.Instantiate(template).RectTransform!;
        list.SetParent(canvas.Transform, keepWorldPose: false);
        Host.Step();

        Assert.Empty(Log.OfType(LogType.Error));
        // The height adds top padding, A, spacing, B and bottom padding, 63 in all. Children start
        // at the left padding of 4 and are 200 - 4 - 6 = 190 wide; B starts at 8 + 20 + 3 = 31.
        Near(new Vector2(200, 8 + 20 + 3 + 30 + 2), list.Size);
        Near(At(4, 8, 190, 20), Placement((RectTransform)list.Find("A")!));
        Near(At(4, 31, 190, 30), Placement((RectTransform)list.Find("B")!));
    }
}
