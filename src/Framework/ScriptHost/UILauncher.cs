using Engine.Core;
using Engine.UI;

/// <summary>
/// The loading screen the scripts hand over: its status text ("layout/lodingText") and its filled
/// progress bar ("progressBG/progressBar"). Before a root node is set the operations do nothing.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class UILauncher : Singleton<UILauncher>
{
    public const string StatusTextPath = "layout/lodingText";
    public const string ProgressBarPath = "progressBG/progressBar";
    public const string LoadingText = "资源加载中...";

    private Node? go;
    private Text? statusText;
    private Image? slider;

    /// <summary>The screen's node; null once that node has been destroyed (with its scene, say).</summary>
    public Node? UISceneNode
    {
        get => EngineObject.Alive(go) ? go : null;
        set
        {
            if (value == go) return;
            go = value;
            if (value is not null) InitGo(value);
        }
    }

    /// <summary>Finds the text and the bar, hides the bar and shows the loading text.</summary>
    public void InitGo(Node node)
    {
        statusText = node.Transform.Find(StatusTextPath)?.Node.GetComponent<Text>();
        slider = node.Transform.Find(ProgressBarPath)?.Node.GetComponent<Image>();
        if (statusText is null) Logger.LogError("UILauncher: no text at " + StatusTextPath);
        if (slider is null) Logger.LogError("UILauncher: no image at " + ProgressBarPath);
        slider?.Node.SetActive(false);
        SetSatus(LoadingText);
    }

    public void SetSatus(string status)
    {
        if (EngineObject.Alive(statusText)) statusText!.Value = status;
    }

    /// <summary>Shows or hides the bar and fills it to <paramref name="progress"/> (0 to 1).</summary>
    public void SetValue(float progress, bool active)
    {
        if (!EngineObject.Alive(slider)) return;
        slider!.Node.SetActive(active);
        slider.FillAmount = progress;
    }

    public void HidLauncher()
    {
        if (EngineObject.Alive(go)) go!.SetActive(false);
        SetValue(0, false);
    }

    public override void Dispose()
    {
        if (EngineObject.Alive(go)) EngineObject.Destroy(go);
        go = null;
    }
}
