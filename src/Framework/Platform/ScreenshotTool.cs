using System.Collections;
using Engine.Core;
using Engine.Device.JavaBridge;
using Engine.Rendering;

/// <summary>Captures the screen into a JPEG file, and asks the device's media scanner to list a file in the gallery.</summary>
public static class ScreenshotTool
{
    /// <summary>
    /// Captures the screen at the end of this frame and writes it as a JPEG to <paramref name="filePath"/>
    /// (folders are made); <paramref name="callback"/> gets the path at the end of the next frame, or
    /// null when the screen could not be read or the file not written (the reason is in the log).
    /// </summary>
    public static void CaptureImage(string filePath, Action<string?>? callback)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            EngineLog.LogError("ScreenshotTool.CaptureImage: no file path");
            return;
        }
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            EngineLog.LogError($"ScreenshotTool.CaptureImage: the screen is {Screen.Width}x{Screen.Height}; nothing to capture");
            return;
        }
        RoutineHost.Instance.StartRoutine(Capture(filePath, callback));
    }

    private static IEnumerator Capture(string filePath, Action<string?>? callback)
    {
        var texture = new Texture2D(Screen.Width, Screen.Height, "Screenshot");
        bool written = false;
        try
        {
            yield return WaitForEndOfFrame.Instance;
            var previous = RenderTexture.Active;
            RenderTexture.Active = null;
            bool read = texture.ReadPixels();
            RenderTexture.Active = previous;
            yield return null;
            if (read)
            {
                var bytes = ImageEncoding.EncodeJpeg(texture);
                EngineObject.Destroy(texture);
                written = GameUtility.SafeWriteAllBytes(filePath, bytes);
            }
            else EngineLog.LogError($"ScreenshotTool: the screen could not be read; \"{filePath}\" is not written");
            yield return WaitForEndOfFrame.Instance;
        }
        finally
        {
            if (texture.IsAlive) EngineObject.Destroy(texture);
        }
        callback?.Invoke(written ? filePath : null);
    }

    /// <summary>
    /// Asks the media scanner to scan one file. Every Java reference made here is released, also when
    /// a call throws; the error then reaches the caller.
    /// </summary>
    public static void RefreshPhoto(string path)
    {
        using var activity = JavaPlayer.Class.GetStaticObject(JavaPlayer.CurrentActivityField);
        using var scanner = JavaObject.Create("android.media.MediaScannerConnection", activity);
        scanner.CallStatic("scanFile", activity, new[] { path }, null, null);
    }
}
