using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Game;

/// <summary>
/// What the sample's capture keys call from Lua: a screenshot into the persistent folder's
/// "Screenshots" folder, with the path (or null on failure) handed to a Lua callback, and the
/// device camera's picture switched on and off in the bottom-left corner.
/// </summary>
[ScriptFacing]
public static class CaptureBridge
{
    private static RawImage? s_view;

    public static string Screenshot(Action<string?> done)
    {
        var path = Path.Combine(Application.PersistentDataPath, "Screenshots", $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{Time.FrameCount}.jpg");
        ScreenshotTool.CaptureImage(path, done);
        return path;
    }

    /// <summary>Shows the back camera, or stops it when it shows; true when it is now on.</summary>
    public static bool ToggleDeviceCamera()
    {
        var tool = WebCamTool.Instance;
        if (tool.webCamera is not null && s_view is { IsAlive: true } shown && shown.Node.ActiveSelf)
        {
            tool.StopWebCamera();
            shown.Node.SetActive(false);
            return false;
        }
        var view = View();
        view.Node.SetActive(true);
        tool.StartWebCamera(view, false);
        return true;
    }

    private static RawImage View()
    {
        if (s_view is { IsAlive: true } view) return view;
        var canvas = Node.CreateUI("Device Camera Canvas");
        canvas.AddComponent<Canvas>().SortingOrder = 6;
        canvas.AddComponent<ScreenScaler>();
        var node = Node.CreateUI("Device Camera View");
        node.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        node.RectTransform!.SizeDelta = new System.Numerics.Vector2(480f, 360f);
        node.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-380f, -150f);
        return s_view = node.AddComponent<RawImage>();
    }
}
