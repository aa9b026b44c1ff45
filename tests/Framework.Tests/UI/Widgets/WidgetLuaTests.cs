/*
 * Drives the widgets through Lua as game scripts do: each test builds nodes in C#, lets a script
 * find them by name or path and call them, then steps the host and checks the result from both
 * sides.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.Tests.UI.Text;
using UIExtend;
using Zolt;

namespace Framework.Tests.UI.Widgets;

/// <summary>The script-facing widgets as scripts call them.</summary>
public sealed class WidgetLuaTests : TextTest
{
    private readonly LuaVm _vm = new();

    /// <summary>
    /// The script's Host table comes from these bindings, so they are registered before a chunk
    /// runs.
    /// </summary>
    public WidgetLuaTests() => ScriptBindings.RegisterAll(_vm);

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_types_a_notice_skips_it_and_hears_its_completion_once()
    {
        var label = MakeText("", 400);
        // The script looks the label up by this name.
        label.Node.Name = "Notice";
        _vm.DoString("""
            done = 0
            local label = Host.Engine.Core.Node.Find("Notice"):GetComponent("Text")
            Host.TypeTextComponentUtility.TypeText(label, "Hello there", 0.05, function() done = done + 1 end)
            skippable = Host.TypeTextComponentUtility.IsSkippable(label)
            Host.TypeTextComponentUtility.SkipTypeText(label)
            Host.TypeTextComponentUtility.SkipTypeText(label)
            """);
        // Both skips have already run; these frames would reveal a typing run that went on and
        // completed a second time.
        Host.Run(30);
        // Lua integers arrive as long, hence 1L. The global skippable was read before the first
        // skip.
        Assert.Equal([1L, true], _vm.DoString("return done, skippable"));
        Assert.Equal("Hello there", label.Value);
    }

    [Fact]
    public void A_script_fills_a_radar_chart_from_a_table_and_places_a_circle_of_icons()
    {
        var canvas = OverlayCanvas();
        var radar = Graphic<RadarMap>("Radar", canvas.Transform, new Vector2(200, 200));
        var wheel = Rect("Wheel", canvas.Transform, new Vector2(100, 100));
        wheel.Node.AddComponent<CircleLayoutGroup>();
        _vm.DoString("""
            local radar = Host.Engine.Core.Node.Find("Canvas/Radar"):GetComponent("RadarMap")
            radar:SetData({ 0.5, 1, 0.25 }, true)
            local wheel = Host.Engine.Core.Node.Find("Canvas/Wheel"):GetComponent("CircleLayoutGroup")
            for i = 1, 3 do
              local icon = Host.Engine.Core.Node.CreateUI("Icon" .. i)
              icon.Transform:SetParent(wheel.Transform, false)
            end
            wheel:ManualUpdateLayout()
            wheel.Radius = 30
            local size = Host.CommonUtil.GetScreenAcept()
            width, height = size.X, size.Y
            """);
        // The radius is set after the manual layout, so its effect must come from these frames;
        // they also give the chart time to reach its values.
        Host.Run(60);
        Assert.Equal([0.5f, 1f, 0.25f], radar.Values);
        // The chart takes its side count from the three values given, and the mismatch with its
        // earlier count is logged, as checked at the end.
        Assert.Equal(3, radar.SideCount);
        // The third icon stands at the top of the circle, at the new radius of 30.
        Assert.Equal(new Vector3(0, 30, 0), wheel.GetChild(2).LocalPosition);
        Assert.Equal([1280.0, 720.0], _vm.DoString("return width, height"));
        Assert.Contains(RadarMap.ValueCountMismatch, Log.Messages);
    }
}
