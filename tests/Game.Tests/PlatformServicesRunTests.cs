using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The game under a virtual display with the SDK messages of its content played in: the SDK lines in
/// the log with no secret in them, the language stored and kept by a second run, and the world's music
/// (silent on a machine without sound) advancing with the frames and shown on the HUD.
/// </summary>
public class PlatformServicesRunTests
{
    // Each frame advances the clocks by exactly 1/64 s, a sum that floats add without error: the audio
    // line then comes every 64 frames and the music between two lines advances by exactly a second,
    // however slowly the machine draws the frames. 320 frames leave the world's load (read on workers,
    // so not bound to frames) 192 of them and still give two audio lines.
    private const int Frames = 320;
    private const string FrameSeconds = "0.015625";
    private static readonly string[] Secrets = ["demo-token-1234", "demo-session-5678", "demo-ticket-9012", "demo-receipt-3456"];

    private readonly ITestOutputHelper _output;

    public PlatformServicesRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_SDK_messages_are_logged_masked_the_language_is_kept_and_the_music_advances()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        var persistent = Path.Combine(Path.GetTempPath(), "game-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first = Run(xvfbRun, persistent, Path.Combine(GameFiles.Content, "sdk-messages.json"), checkHud: true);
            foreach (var line in new[]
                     {
                         "[sdk] stored language: none yet",
                         " -- InitSDKComplete with msg : {\"code\":0,\"token\":\"***\",\"channel\":\"Dev\"}",
                         " -- OnInitSDKCompleted : {\"code\":0,\"token\":\"***\",\"channel\":\"Dev\"}",
                         "[sdk] channel Dev ready (vanrok_mmo_dev)",
                         "[sdk] the SDK is initialised",
                         "Set Lan: zh",
                         " -- Login with msg : uid=1001&ticket=***&nick=Hero",
                         " -- SDKPay complete with msg : {\"order\":\"A-17\",\"receipt\":\"***\",\"amount\":6}",
                     })
                Assert.Contains(line, first);
            Assert.All(Secrets, secret => Assert.DoesNotContain(secret, first));
            CheckMusic(first);

            // The second run's SDK asks for English; the choice of the first run stands.
            var english = Path.Combine(persistent, "english.json");
            File.WriteAllText(english, """
                [ { "frame": 30, "node": "SDKCallBack", "method": "SDKCall", "text": "{\"Method\":\"SetLanguage\",\"Lan\":\"en\"}" } ]
                """);
            string second = Run(xvfbRun, persistent, english);
            Assert.Contains("[sdk] stored language: zh", second);
            Assert.Contains("[sdk] the SDK asks for language en; chosen before: zh", second);
            Assert.DoesNotContain("Set Lan:", second);
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    private string Run(string xvfbRun, string persistent, string messages, bool checkHud = false)
    {
        using var run = GameRun.Start(xvfbRun, Frames, "--java-messages", messages, "--persistent", persistent, "--fixed-dt", FrameSeconds);
        _output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        if (checkHud) CheckHudLine(run);
        return run.Log;
    }

    /// <summary>The audio line is the HUD's second line: light text on the sky, below the frame-rate line.</summary>
    private static void CheckHudLine(GameRun run)
    {
        var image = run.Screenshot();
        int text = 0;
        for (int y = 32; y < 52; y++)
            for (int x = 8; x < 480; x++)
                if ((GameRun.Pixel(image, x, y) & 0xff) > 0xe0 && (GameRun.Pixel(image, x, y) >> 16) > 0xe0) text++;
        Assert.True(text > 300, $"no HUD line under the frame rate ({text} light pixels)");
    }

    /// <summary>The once-a-second audio lines: the music plays, its position grows a second a line, and the output is named.</summary>
    private static void CheckMusic(string log)
    {
        var lines = Regex.Matches(log, @"\[audio\] Music playing (\d+\.\d\d) s \| effects on \| output (silent|sound device)");
        Assert.True(lines.Count >= 2, "fewer than two audio lines in the log");
        var positions = lines.Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // A second a line; the positions are whole milliseconds shown to two decimals.
        for (int i = 1; i < positions.Count; i++) Assert.InRange(positions[i] - positions[i - 1], 0.985, 1.015);
        Assert.Contains("[audio] world sound on: output ", log);
    }
}
