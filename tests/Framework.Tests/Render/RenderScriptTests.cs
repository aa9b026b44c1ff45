/*
 * Runs one Lua chunk against the bound static classes and checks the effects from both sides: the
 * values the script returns and the state left in C#. The bindings must be registered on the VM
 * before the chunk names any Host type.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Framework.Render;

namespace Framework.Tests.Render;

/// <summary>What the scripts call on the render switchboard and the glass switch, through the real VM.</summary>
public class RenderScriptTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    public RenderScriptTests() => ScriptBindings.RegisterAll(_vm);

    public override void Dispose()
    {
        // The effect time and the glass flag are static and outlive the test, so they are put back
        // here for whichever test runs next.
        _vm.Dispose();
        RenderFeatureManager.curEffectTimeTime = 0f;
        GlassCtrl.showGlass = false;
        base.Dispose();
    }

    [Fact]
    public void Scripts_start_the_scan_switch_features_set_luminance_and_show_the_glass()
    {
        var asset = new RenderPipelineAsset();
        asset.RendererData.Features.Add(new ScanRenderPassFeature { IsActive = false });
        RenderPipelineAsset.Current = asset;
        // Moves the clock off zero, so the start time the script copies differs from the field's
        // reset value.
        Host.Step(0.5);

        var results = _vm.DoString("""
            local R = Host.Framework.Render.RenderFeatureManager
            R.curEffectTimeTime = Host.Engine.Core.Time.TimeSinceStart
            R.SetFeatureActive("ScanRenderPassFeature", true)
            R.SetGlobalLumin(0.5, 1, 1, 1)
            Host.Framework.Render.GlassCtrl.StartShowGlass(true)
            return R.curEffectTimeTime, Host.Framework.Render.GlassCtrl.showGlass, R._SceneLumin
            """);

        Assert.Equal(Time.TimeSinceStart, Convert.ToSingle(results[0]), 4);
        Assert.Equal(true, results[1]);
        Assert.Equal(RenderFeatureManager._SceneLumin, Convert.ToInt32(results[2]));
        Assert.True(asset.RendererData.Features[0].IsActive);
        // Stored inverted: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, ShaderGlobals.GetFloat("_SceneLumin"));
        Assert.True(GlassCtrl.showGlass);
    }
}
