using System.Diagnostics;
using StbImageSharp;

namespace Game.Tests;

/// <summary>
/// Runs the built game in a real window under a virtual display for a number of frames and keeps
/// its last frame as a screenshot: how the end-to-end tests see what the game draws.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    private GameRun(string folder) => Folder = folder;

    /// <summary>A temporary folder for the screenshot and the persistent data, deleted afterwards.</summary>
    public string Folder { get; }

    public string ScreenshotPath => Path.Combine(Folder, "shot.png");

    public int ExitCode { get; private set; }

    public string Log { get; private set; } = "";

    /// <summary>The virtual-display runner, or null when none is installed (the tests then pass and say so).</summary>
    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Runs the game for <paramref name="frames"/> frames on a 1280 x 720 display with the repository's content and extra arguments.</summary>
    public static GameRun Start(string xvfbRun, int frames, params string[] gameArguments)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(game), $"the game was not built next to the tests ({game})");
        var run = new GameRun(Path.Combine(Path.GetTempPath(), "game-run-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(run.Folder);
        string[] arguments =
        [
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", game,
            "--frames", frames.ToString(), "--screenshot", run.ScreenshotPath,
            "--data", GameFiles.Content, "--packaged", GameFiles.Packaged, "--persistent", Path.Combine(run.Folder, "persistent"),
            .. gameArguments,
        ];
        (run.ExitCode, run.Log) = Run(xvfbRun, arguments, frames);
        return run;
    }

    /// <summary>The screenshot as RGB bytes, top row first.</summary>
    public ImageResult Screenshot()
    {
        Assert.True(File.Exists(ScreenshotPath), "no screenshot was written");
        using var stream = File.OpenRead(ScreenshotPath);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>The pixel at (x, y) counted from the top-left, as 0xRRGGBB.</summary>
    public static int Pixel(ImageResult image, int x, int y)
    {
        int index = (y * image.Width + x) * 3;
        return image.Data[index] << 16 | image.Data[index + 1] << 8 | image.Data[index + 2];
    }

    private static (int ExitCode, string Log) Run(string program, string[] arguments, int frames)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish {frames} frames within {RunLimit}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
