/*
 * Drives the tween components from a Lua script and from a JSON node template, then checks what
 * the scene looks like afterwards. The constructor registers the host bindings on the VM before a
 * script runs, and Dispose releases the VM ahead of the base fixture. Both tests advance the clock
 * through Host.Run, so the outcome depends on simulated frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.Tests.UI.Helpers;

/// <summary>Tween components as scripts and node templates use them.</summary>
public sealed class TweenComponentLuaTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public TweenComponentLuaTests() => ScriptBindings.RegisterAll(_vm);

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_sets_the_values_plays_with_a_callback_and_listens_to_the_finish_event()
    {
        var node = Node.CreateUI("Panel");
        node.AddComponent<Image>();
        // Turned off so that adding the tween to an active node does not start it before the
        // script has set its values.
        node.AddComponent<UITweenAlpha>().IsPlayOnActive = false;
        node.AddComponent<UITweenPosition>().IsPlayOnActive = false;

        _vm.DoString("""
            finished, heard = 0, 0
            local node = Host.Engine.Core.Node.Find("Panel")
            alpha = node:GetComponent("UITweenAlpha")
            local move = node:GetComponent("UITweenPosition")
            Host.TweenUtil.SetAlpha(alpha, 1, 0.25)
            Host.TweenUtil.SetPos(move, 0, 0, 0, 40, 20, 0)
            alpha.Duration, move.Duration = 0.5, 0.5
            alpha.EngineFinishEvent:AddListener(function() heard = heard + 1 end)
            alpha:Play(function() finished = finished + 1 end)
            move:Play()
            """);
        Host.Run(60);

        // Lua integers come back as long and floats as double, hence 1L for the counters and 1.0
        // for the progress.
        Assert.Equal([1L, 1L, 1.0], _vm.DoString("return finished, heard, alpha.Progress"));
        Assert.Equal(0.25f, node.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(new Vector3(40, 20, 0), node.RectTransform!.AnchoredPosition3D);
    }

    [Fact]
    public void A_tween_from_a_template_moves_along_its_curve_and_calls_what_its_file_wired()
    {
        var template = NodeTemplate.Parse("""
            { "name": "Popup", "rect": {}, "components": [
                { "type": "UITweenScale", "fields": { "Duration": 1, "Source": [0, 0, 0], "Target": [2, 2, 2],
                  "Curve": [[0, 0, 0, 0], [0.5, 1, 0, 0], [1, 1, 0, 0]],
                  "EngineFinishEvent": { "Calls": [ { "Target": { "component": ".", "type": "SelfDestroy" }, "Method": "Kill" } ] } } },
                { "type": "SelfDestroy" } ] }
            """, "Popup");
        var popup = Node.Instantiate(template);

        // Two steps reach 0.5 s, where the curve already has the value 1, so the scale is 2; a
        // straight run would show 1. Three more steps pass the one-second end, and the wired Kill
        // then destroys the node.
        Host.Run(2, 0.25);
        Assert.Equal(new Vector3(2), popup.Transform.LocalScale);
        Host.Run(3, 0.25);

        Assert.True(popup.IsDestroyed);
    }
}

/// <summary>Destroys its node when told to, for wiring from files.</summary>
public sealed class SelfDestroy : Behaviour
{
    public void Kill() => EngineObject.Destroy(Node);
}
