using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The pipeline's settings: its renderer features and four quality values. <see cref="Current"/> is
/// the asset in use, null when the game has none. The setters of render scale and shadow distance
/// keep them in range and refuse NaN; the shadow-map resolution and sample count are stored as
/// given, and what uses the sample count clamps it to one the GPU supports
/// (<see cref="SupportedMsaaSampleCount"/>).
/// </summary>
public sealed class RenderPipelineAsset
{
    public const float MinRenderScale = 0.1f;
    public const float MaxRenderScale = 2f;
    public const float MaxShadowDistance = 10000f;

    private float _renderScale = 1f;
    private float _shadowDistance = 50f;

    public static RenderPipelineAsset? Current { get; set; }

    public RendererData RendererData { get; } = new();

    /// <summary>Cameras draw at this fraction of their pixel size; kept in [0.1, 2].</summary>
    public float RenderScale
    {
        get => _renderScale;
        set
        {
            if (float.IsNaN(value))
            {
                EngineLog.LogError("RenderPipelineAsset: a render scale of NaN is refused");
                return;
            }
            _renderScale = Math.Clamp(value, MinRenderScale, MaxRenderScale);
        }
    }

    /// <summary>How far shadows reach, in world units; kept in [0, 10000].</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (float.IsNaN(value))
            {
                EngineLog.LogError("RenderPipelineAsset: a shadow distance of NaN is refused");
                return;
            }
            _shadowDistance = Math.Clamp(value, 0f, MaxShadowDistance);
        }
    }

    public int MainLightShadowmapResolution = 2048;

    /// <summary>Multisample count as written; read <see cref="SupportedMsaaSampleCount"/> to use it.</summary>
    public int MsaaSampleCount = 1;

    /// <summary>The sample count in use: the largest of 1, 2, 4, 8 not above the stored one.</summary>
    public int SupportedMsaaSampleCount => MsaaSampleCount >= 8 ? 8 : MsaaSampleCount >= 4 ? 4 : MsaaSampleCount >= 2 ? 2 : 1;
}
