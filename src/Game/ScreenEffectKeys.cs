using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Framework.Render;

namespace Game;

/// <summary>
/// The screen effects on keys: K sends a scan wave out from the player, G switches the glass,
/// Z fires a short zoom burst, X switches the distortion, Y the grey world and L dims the scene
/// through the luminance globals. It keeps a volume with the distortion and zoom components.
/// <c>--effects glass,distortion,zoom,scan,gray,dim</c> switches effects on from the start, for
/// unattended screenshot runs.
/// </summary>
public sealed class ScreenEffectKeys : Behaviour
{
    public const string EffectsOption = "effects";

    private const float ZoomBurstSeconds = 0.6f;
    private const float ZoomBurstPower = 0.35f;
    private const float ScanSeconds = 4f;

    public const string WorldScene = "World";

    /// <summary>The effects asked for on the command line; read by <see cref="Program"/>.</summary>
    internal static string[] StartEffects = [];

    /// <summary>Gives the world scene, once loaded, its node of screen effects (luminance, glass switch, keys).</summary>
    public static void AddToWorldScene() => Scenes.SceneLoaded += (scene, _) =>
    {
        if (scene.Name != WorldScene) return;
        var node = new Node("Screen Effects");
        node.AddComponent<GlobalLuminSetting>();
        node.AddComponent<GlassCtrl>();
        node.AddComponent<ScreenEffectKeys>();
    };

    private DistrotVolume? _distortion;
    private ZoomBlurVolume? _zoom;
    private float _zoomStart = -1f;
    private GlobalLuminSetting? _lumin;

    /// <summary>Where the scan starts when no player is found: the node of this path, else the world origin.</summary>
    [Serialized]
    public string PlayerPath { get; set; } = "GameLuach/Unit";

    protected override void Awake()
    {
        var profile = new VolumeProfile("Screen effects");
        _distortion = profile.Add<DistrotVolume>();
        _distortion.distrotTimeFactor.Override(0.05f);
        _zoom = profile.Add<ZoomBlurVolume>();
        _zoom.focusDetail.Override(8);
        _zoom.shakeStrength.Override(0.05f);
        var volume = Node.AddComponent<Volume>();
        volume.Profile = profile;
        _lumin = Node.GetComponent<GlobalLuminSetting>();
    }

    protected override void Start()
    {
        foreach (var effect in StartEffects) Switch(effect);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.K)) Switch("scan");
        if (Input.GetKeyDown(Key.G)) Switch("glass");
        if (Input.GetKeyDown(Key.Z)) Switch("zoom");
        if (Input.GetKeyDown(Key.X)) Switch("distortion");
        if (Input.GetKeyDown(Key.Y)) Switch("gray");
        if (Input.GetKeyDown(Key.L)) Switch("dim");
        FadeZoom();
        if (RenderFeatureManager.curEffectTimeTime >= 0.01f && Time.TimeSinceStart - RenderFeatureManager.curEffectTimeTime > ScanSeconds)
            RenderFeatureManager.curEffectTimeTime = 0f;
    }

    private void Switch(string effect)
    {
        switch (effect)
        {
            case "scan":
                GrassUtil.calculateCenterPos = Node.Find(PlayerPath)?.Transform.Position ?? Vector3.Zero;
                RenderFeatureManager.curEffectTimeTime = Math.Max(0.01f, Time.TimeSinceStart);
                break;
            case "glass":
                GlassCtrl.StartShowGlass(!GlassCtrl.showGlass);
                break;
            case "zoom":
                _zoomStart = Time.TimeSinceStart;
                break;
            case "distortion":
                _distortion!.distrotStrength.Override(_distortion.distrotStrength.Value > 0f ? 0f : 1f);
                break;
            case "gray":
                bool grey = ShaderGlobals.GetFloat("_OpenGray") > 0f;
                if (_lumin is null) ShaderGlobals.SetFloat("_OpenGray", grey ? 0f : 1f);
                else if (grey) ShaderGlobals.SetFloat("_OpenGray", 0f);
                else _lumin.SetGray();
                break;
            case "dim":
                if (_lumin is null) break;
                _lumin.SceneLumin = _lumin.SceneLumin < 1f ? 1f : 0.45f;
                _lumin.SetGlobalLumin();
                break;
            default:
                EngineLog.LogError($"ScreenEffectKeys: no effect \"{effect}\" (scan, glass, zoom, distortion, gray, dim)");
                break;
        }
    }

    /// <summary>The burst starts strong and eases out.</summary>
    private void FadeZoom()
    {
        if (_zoomStart < 0f) return;
        float t = (Time.TimeSinceStart - _zoomStart) / ZoomBurstSeconds;
        if (t >= 1f)
        {
            _zoomStart = -1f;
            _zoom!.focusPower.Override(0f);
            return;
        }
        _zoom!.focusPower.Override(ZoomBurstPower * (1f - t) * (1f - t));
    }
}
