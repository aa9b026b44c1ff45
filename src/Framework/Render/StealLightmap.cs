using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>Borrows the light-map data of another renderer, at creation and on every enable.</summary>
public sealed class StealLightmap : Behaviour
{
    public MeshRenderer? currentRenderer;

    public Renderer? lightmappedObject;

    protected override void Awake() => Steal();

    protected override void OnEnable() => Steal();

    private void Steal()
    {
        currentRenderer = GetComponent<MeshRenderer>();
        if (currentRenderer is null || lightmappedObject is not { IsAlive: true } source) return;
        LightmapCopy.LightProbesLast(source, currentRenderer);
    }
}
