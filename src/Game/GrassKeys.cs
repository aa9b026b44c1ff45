using Engine.Core;
using Node = Engine.Core.Node;
using Engine.Input;
using Framework.Render;

namespace Game;

/// <summary>
/// The grass patch's keys: U switches the draw distance between its full and a near value, H
/// switches the grass pass off and on. In a scene of its own it can also place the grass patch
/// template and switch the pass on, as the world's script does.
/// </summary>
public sealed class GrassKeys : Behaviour
{
    public const uint NearDrawDistance = 20;

    /// <summary>Placed at start when set (the world's script places it there instead).</summary>
    [Serialized]
    public NodeTemplate? Patch { get; set; }

    /// <summary>Switches the grass pass on once the loaded scene's grass data is in.</summary>
    [Serialized]
    public bool SwitchOn { get; set; }

    private uint _fullDrawDistance;

    protected override void Start()
    {
        _fullDrawDistance = GrassUtil.drawDistance;
        if (Patch is not null) Node.Instantiate(Patch);
    }

    protected override void Update()
    {
        if (SwitchOn && GrassUtil.mesh is not null)
        {
            SwitchOn = false;
            RenderFeatureManager.SetFeatureActive(TerrainMesh.FeatureName, true);
        }
        if (Input.GetKeyDown(Key.U))
        {
            GrassUtil.drawDistance = GrassUtil.drawDistance == _fullDrawDistance ? NearDrawDistance : _fullDrawDistance;
            EngineLog.Log($"[grass] draw distance {GrassUtil.drawDistance}");
        }
        if (Input.GetKeyDown(Key.H))
        {
            bool on = !IsOn();
            RenderFeatureManager.SetFeatureActive(TerrainMesh.FeatureName, on);
            EngineLog.Log($"[grass] the grass pass is {(on ? "on" : "off")}");
        }
    }

    private static bool IsOn() => Engine.Rendering.RenderPipelineAsset.Current?.RendererData.Features.Find(f => f.Name == TerrainMesh.FeatureName)?.IsActive ?? false;
}
