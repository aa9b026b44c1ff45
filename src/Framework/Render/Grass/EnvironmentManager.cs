using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>Pushes the wind and grass-distance values to the shaders every frame (a script's own values are overridden next frame).</summary>
public sealed class EnvironmentManager : Behaviour
{
    private static readonly int s_windPower = ShaderPropertyId.Of("WindPower");
    private static readonly int s_windSpeed = ShaderPropertyId.Of("WindSpeed");
    private static readonly int s_burstsPower = ShaderPropertyId.Of("WindBurstsPower");
    private static readonly int s_burstsSpeed = ShaderPropertyId.Of("WindBurstsSpeed");
    private static readonly int s_burstsScale = ShaderPropertyId.Of("WindBurstsScale");
    private static readonly int s_microPower = ShaderPropertyId.Of("MicroPower");
    private static readonly int s_microSpeed = ShaderPropertyId.Of("MicroSpeed");
    private static readonly int s_microFrequency = ShaderPropertyId.Of("MicroFrequency");
    private static readonly int s_renderDistance = ShaderPropertyId.Of("GrassRenderDist");
    public const string WindDebugKeyword = "_WINDDEBUGVIEW_ON";

    public float baseWindPower = 3f;
    public float baseWindSpeed = 1f;
    public float burstsPower = 0.5f;
    public float burstsSpeed = 5f;
    public float burstsScale = 10f;
    public float microPower = 0.1f;
    public float microSpeed = 1f;
    public float microFrequency = 3f;
    public float renderDistance = 30f;
    public bool showWind;

    protected override void Update()
    {
        ShaderGlobals.SetFloat(s_windPower, baseWindPower);
        ShaderGlobals.SetFloat(s_windSpeed, baseWindSpeed);
        ShaderGlobals.SetFloat(s_burstsPower, burstsPower);
        ShaderGlobals.SetFloat(s_burstsSpeed, burstsSpeed);
        ShaderGlobals.SetFloat(s_burstsScale, burstsScale);
        ShaderGlobals.SetFloat(s_microPower, microPower);
        ShaderGlobals.SetFloat(s_microSpeed, microSpeed);
        ShaderGlobals.SetFloat(s_microFrequency, microFrequency);
        ShaderGlobals.SetFloat(s_renderDistance, renderDistance);
        ShaderGlobals.DisableKeyword(WindDebugKeyword);
    }
}
