using System.Diagnostics;
using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a resizable raylib window: the frame loop, screen size, focus and pause,
/// input, drawing through <see cref="RenderPipeline"/>, and quitting. Options it reads from
/// <see cref="Application.Options"/>: <c>--frames N</c> quits after N frames; <c>--screenshot
/// FILE</c> saves the last frame drawn as a PNG; <c>--fixed-dt SECONDS</c> advances the engine clocks
/// (game and real time) by exactly that much each frame, so screenshot runs are repeatable;
/// <c>--window-size WxH</c> opens the window at that size; <c>--audio off</c> plays silently.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRate = 60;
    public const string FramesOption = "frames";
    public const string ScreenshotOption = "screenshot";
    public const string FixedDeltaOption = "fixed-dt";
    public const string WindowSizeOption = "window-size";

    private readonly string _title;
    private readonly int? _frameLimit;
    private readonly string? _screenshotPath;
    private readonly bool _silent;
    private int _framesRun;
    private readonly double? _fixedDelta;
    private readonly int _width = DefaultWidth, _height = DefaultHeight;

    public DesktopHost(string title = "Game")
    {
        _title = title;
        var options = Application.Options;
        _silent = Audio.DesktopAudio.SilenceAsked(options);
        _frameLimit = options.GetInt(FramesOption);
        if (_frameLimit is < 1)
        {
            EngineLog.LogError($"Command line: --{FramesOption} needs a positive number of frames, not {_frameLimit}; running until closed.");
            _frameLimit = null;
        }
        if (options.Has(FixedDeltaOption))
        {
            var text = options.GetString(FixedDeltaOption);
            if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double dt) && dt > 0 && dt <= 1)
                _fixedDelta = dt;
            else EngineLog.LogError($"Command line: --{FixedDeltaOption} needs seconds per frame in (0, 1], not \"{text}\"; the real clock is used.");
        }
        if (options.Has(WindowSizeOption))
        {
            var text = options.GetString(WindowSizeOption) ?? "";
            var parts = text.Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
                (_width, _height) = (w, h);
            else EngineLog.LogError($"Command line: --{WindowSizeOption} needs WIDTHxHEIGHT between 64 and 8192, not \"{text}\"; opening {DefaultWidth}x{DefaultHeight}.");
        }
        if (options.Has(ScreenshotOption))
        {
            _screenshotPath = options.GetString(ScreenshotOption);
            if (string.IsNullOrWhiteSpace(_screenshotPath))
            {
                EngineLog.LogError($"Command line: --{ScreenshotOption} needs a file name; no screenshot will be saved.");
                _screenshotPath = null;
            }
        }
    }

    /// <summary>Opens the window and runs frames until the window closes, the game quits or the frame limit is reached; false when no window could be opened.</summary>
    public bool Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_width, _height, _title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.LogError("DesktopHost: the window could not be opened (is there a display?)");
            return false;
        }
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var backend = new RaylibRenderBackend();
        var ui = new RaylibUIBackend(backend);
        try
        {
            RenderPipeline.Install(backend);
            UIRenderer.Install(ui);
            Input.Input.SetSource(new RaylibInputSource());
            Audio.DesktopAudio.Start(_silent);
            Input.Gyroscope.SetSource(new Input.KeyTiltGyroscope());
            // A desktop that reports a phone drives the touch paths with the mouse.
            Input.Input.SimulateTouchWithMouse = Application.IsMobilePlatform;
            Loop();
            if (!Application.QuitRequested) Application.Quit();
        }
        finally
        {
            Input.Input.SetSource(null);
            if (_fixedDelta is not null) Time.SetRealtimeSource(null);
            Audio.DesktopAudio.Stop();
            Input.Gyroscope.SetSource(null);
            UIRenderer.Uninstall();
            RenderPipeline.Uninstall();
            ui.Dispose();
            backend.Dispose();
            Raylib.CloseWindow();
        }
        return true;
    }

    private void Loop()
    {
        int frameRate = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        double fixedClock = 0;
        if (_fixedDelta is not null) Time.SetRealtimeSource(() => fixedClock);
        while (true)
        {
            int wanted = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
            if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

            if (!FollowWindowState() && _frameLimit is null)
            {
                if (Raylib.WindowShouldClose()) break;
                // Paused: keep the window responsive without running the game.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                last = _fixedDelta is null ? clock.Elapsed.TotalSeconds : fixedClock;
                continue;
            }

            Raylib.BeginDrawing();
            double now = _fixedDelta is { } step ? fixedClock += step : clock.Elapsed.TotalSeconds;
            Runtime.RunFrame(now - last);
            last = now;
            _framesRun++;
            bool lastFrame = Application.QuitRequested || Raylib.WindowShouldClose() || _framesRun >= _frameLimit;
            // Read the picture before the buffers swap: afterwards the back buffer holds nothing useful.
            if (lastFrame && _screenshotPath is not null) SaveScreenshot(_screenshotPath);
            Raylib.EndDrawing();
            if (lastFrame) break;
        }
    }

    /// <summary>
    /// Passes size, focus and minimising on to the engine; false while the game should not run frames.
    /// A run with a frame limit is unattended and never waits for focus.
    /// </summary>
    private static bool FollowWindowState()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width > 0 && height > 0 && (width != Screen.Width || height != Screen.Height)) Screen.SetSize(width, height);
        bool focused = Raylib.IsWindowFocused();
        Application.SetFocus(focused);
        bool minimised = Raylib.IsWindowMinimized();
        Application.SetPaused(minimised);
        return !minimised && (focused || Application.RunInBackground);
    }

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"DesktopHost: cannot save the screenshot '{path}': {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (saved) EngineLog.Log($"DesktopHost: saved the screenshot '{path}' ({image.Width}x{image.Height}).");
        else EngineLog.LogError($"DesktopHost: could not write the screenshot '{path}'.");
    }
}
