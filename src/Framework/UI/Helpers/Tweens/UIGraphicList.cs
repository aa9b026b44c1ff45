using Engine.Core;
using Engine.UI;

/// <summary>The graphics a UI colour or alpha tween changes, gathered the same way by both.</summary>
internal static class UIGraphicList
{
    /// <summary>
    /// Fills <paramref name="list"/> with the images (<paramref name="imageOnly"/>) or all graphics of the
    /// node, or of the node and its descendants with <paramref name="effectChild"/> (inactive ones too
    /// with <paramref name="includeInactive"/>).
    /// </summary>
    public static void Gather(Node node, bool imageOnly, bool effectChild, bool includeInactive, List<Graphic> list)
    {
        list.Clear();
        if (imageOnly)
        {
            if (effectChild) list.AddRange(node.GetComponentsInChildren<Image>(includeInactive));
            else list.AddRange(node.GetComponents<Image>());
        }
        else if (effectChild) list.AddRange(node.GetComponentsInChildren<Graphic>(includeInactive));
        else node.GetComponents(list);
    }
}
