using System.Diagnostics;
using System.Runtime.CompilerServices;
using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The built game, run in a real window under a virtual display, must draw its start scene.</summary>
public class DesktopRunTests
{
    private const int Frames = 60;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    private readonly ITestOutputHelper _output;

    public DesktopRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_game_draws_its_start_scene_under_a_virtual_display()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            // Without a virtual display there is nothing to run the window in: pass and say so.
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(game), $"the game was not built next to the tests ({game})");
        var folder = Path.Combine(Path.GetTempPath(), "game-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            var (exitCode, log) = Run(xvfbRun, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", game,
                "--frames", Frames.ToString(), "--screenshot", shot,
                "--data", Path.Combine(RepositoryRoot(), "content"), "--persistent", Path.Combine(folder, "persistent")]);
            _output.WriteLine(log);

            Assert.Equal(0, exitCode);
            Assert.DoesNotContain("[Error]", log);
            Assert.DoesNotContain("[Exception]", log);
            Assert.True(File.Exists(shot), "no screenshot was written");
            CheckNotBlank(shot);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    /// <summary>More than one colour, and the middle of the picture (where the scene's objects are) is not the sky.</summary>
    private static void CheckNotBlank(string file)
    {
        using var stream = File.OpenRead(file);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3) colours.Add(Pixel(image, i));
        Assert.True(colours.Count > 1, "the screenshot is a single colour");

        // The camera's clear colour shows in the top corners, above the ground.
        int clear = Pixel(image, PixelIndex(image, image.Width / 2, 5));
        int differing = 0, total = 0;
        for (int y = image.Height * 2 / 5; y < image.Height * 3 / 5; y++)
        {
            for (int x = image.Width * 2 / 5; x < image.Width * 3 / 5; x++)
            {
                total++;
                if (Pixel(image, PixelIndex(image, x, y)) != clear) differing++;
            }
        }
        Assert.True(differing > total / 2, $"only {differing} of {total} centre pixels differ from the clear colour #{clear:X6}");
    }

    private static int PixelIndex(ImageResult image, int x, int y) => (y * image.Width + x) * 3;

    private static int Pixel(ImageResult image, int index) =>
        image.Data[index] << 16 | image.Data[index + 1] << 8 | image.Data[index + 2];

    private static (int ExitCode, string Log) Run(string program, string[] arguments)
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
            Assert.Fail($"the game did not finish {Frames} frames within {RunLimit}");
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

    private static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
