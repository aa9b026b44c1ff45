using Engine.Core;

namespace Engine.Rendering;

public enum ReflectionProbeMode { Baked, Realtime, Custom }

public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }

public enum ReflectionProbeTimeSlicingMode { AllFacesAtOnce, IndividualFaces, NoTimeSlicing }

/// <summary>
/// Captures the surroundings into <see cref="Texture"/> for reflections. There is no cube-map
/// capture of scene geometry here: a probe records the sky only (the sky material drawn over the
/// probe's texture, or the ambient colour when there is no sky), which is what a probe with an
/// empty culling mask captures anyway; a probe asked to see layers logs that it sees only the sky.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private int _renders;

    public int CullingMask = Layers.Everything;

    public ReflectionProbeMode Mode = ReflectionProbeMode.Baked;

    public ReflectionProbeRefreshMode RefreshMode = ReflectionProbeRefreshMode.OnAwake;

    public ReflectionProbeTimeSlicingMode TimeSlicingMode = ReflectionProbeTimeSlicingMode.AllFacesAtOnce;

    /// <summary>Edge length of the captured texture in pixels.</summary>
    public int Resolution = 128;

    /// <summary>The last capture; null before the first.</summary>
    public RenderTexture? Texture { get; private set; }

    /// <summary>Renders the probe now and returns the number of this render (1 for the first).</summary>
    public int RenderProbe()
    {
        if (CullingMask != 0) EngineLog.LogWarning($"ReflectionProbe \"{Node.Name}\": only the sky is captured, not the layers of mask {CullingMask}");
        if (Texture is not { IsAlive: true } || Texture.Width != Resolution)
        {
            if (Texture is { IsAlive: true } old) Destroy(old);
            Texture = new RenderTexture(Resolution, Resolution, 0, RenderTextureFormat.Default, "ReflectionProbe " + Node.Name);
        }
        if (Sky.Material is { IsAlive: true } sky) RenderPipeline.Blit(Texture2D.White, Texture, sky);
        else RenderPipeline.Backend?.ClearTarget(Texture, SceneLighting.FromScene().Ambient);
        return ++_renders;
    }

    protected internal override void OnDestroy()
    {
        if (Texture is { IsAlive: true } texture) Destroy(texture);
        Texture = null;
    }
}
