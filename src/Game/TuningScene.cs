using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using AssetBundles;
using Engine.Assets;

namespace Game;

/// <summary>
/// The tuning test scene's wiring: installs the bundle manager's path map so the model loader can
/// reach the packaged templates, hands the loader its two lists from the data folder, and opens the
/// camera tuning panel from its template on the canvas with its close button wired.
/// </summary>
public sealed class TuningScene : Behaviour
{
    public const string PanelTemplate = "templates/DebugView.template.json";

    public TestModelLoader? Loader;
    public RectTransform? Canvas;
    public string ModelPathFile = "tuning/ModelPath.json";
    public string ModelLightInfoFile = "tuning/ModelLightInfo.json";

    protected override void Awake()
    {
        var bundles = AssetBundleManager.Instance;
        if (bundles.curAssetsPathMapping is null) bundles.InstallFromFiles();
        if (Alive(Loader))
        {
            Loader!.ModelPathCfg = ReadList(ModelPathFile);
            Loader.ModelLightInfoCfg = ReadList(ModelLightInfoFile);
        }
        if (!Alive(Canvas)) return;
        var template = NodeTemplate.Load(Path.Combine(Application.DataPath, PanelTemplate));
        if (template is null) return;
        var panel = Node.Instantiate(template, Canvas);
        if (panel.GetComponent<DebugView>() is { } view && panel.Transform.Find("Close")?.Node.GetComponent<Button>() is { } close)
            close.OnClick.AddListener(view.OnBtnClose);
    }

    /// <summary>
    /// Where things ended up, for unattended runs: the player's position and, for each placed model,
    /// the screen point (pixels, origin bottom-left) of its top part in the last frame.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (Node.Find("MainPlayer") is { } player) EngineLog.Log(FormattableString.Invariant($"[tuning] MainPlayer at {player.Transform.Position:F2}"));
        if (!Alive(Loader) || Camera.Main is not { } camera) return;
        foreach (var model in Loader!.Placed)
        {
            var top = model.Transform.GetChild(model.Transform.ChildCount - 1);
            var screen = camera.WorldToScreenPoint(top.Position);
            EngineLog.Log(FormattableString.Invariant($"[tuning] {model.Name} {top.Name} on screen at {screen.X:F0},{screen.Y:F0}"));
            var lightmaps = model.GetComponentsInChildren<Engine.Rendering.Renderer>(true).Select(r => r.LightmapIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            EngineLog.Log($"[tuning] {model.Name} lightmaps {string.Join(",", lightmaps)} of {Engine.Rendering.SceneLightmaps.Count}");
        }
    }

    private static TextAsset? ReadList(string relative)
    {
        var path = Path.Combine(Application.DataPath, relative);
        if (File.Exists(path)) return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
        EngineLog.LogError("TuningScene: no model list at " + path);
        return null;
    }
}
