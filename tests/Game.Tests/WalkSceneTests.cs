using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The walk sample under a virtual display: a scripted click on the ground beyond the middle wall
/// must walk the player there, round the wall's end rather than through it.
/// </summary>
public partial class WalkSceneTests
{
    private const int Frames = 300;
    private const int ClickFrame = 10;
    // The camera looks straight down from 36 units with a 60° view on a 1280 x 720 screen: about
    // 17.32 pixels a unit, the screen centre over the world origin. Screen y counts up from the bottom.
    private const float PixelsPerUnit = 360f / 20.7846f;
    private const float CameraHeight = 36f;
    private const float PlayerHeight = 2f;
    private static readonly Vector3 Start = new(-8, 0, 0);
    private static readonly Vector3 Target = new(8, 0, 0);
    /// <summary>The middle wall spans z from -6 to 6 at x = 0, so a path between the two sides must pass beyond one end.</summary>
    private const float WallHalfLength = 6f;

    private readonly ITestOutputHelper _output;

    public WalkSceneTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_click_on_the_ground_walks_the_player_round_the_wall_to_the_clicked_point()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        var click = FormattableString.Invariant($"{640 + Target.X * PixelsPerUnit:0},{360 + Target.Z * PixelsPerUnit:0}@{ClickFrame}");
        using var run = GameRun.Start(xvfbRun, Frames, "--scene", "Walk", "--click", click);
        _output.WriteLine(run.Log);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);

        var destination = DestinationLine().Match(run.Log);
        Assert.True(destination.Success, "the click did not set a destination");
        var clicked = ParsePoint(destination.Groups["point"].Value);
        Assert.True(Vector3.Distance(clicked, Target) < 0.2f, $"the click hit the ground at {clicked}, not near {Target}");

        var corners = Points().Matches(destination.Groups["corners"].Value).Select(m => ParsePoint(m.Value)).ToList();
        Assert.True(Vector3.Distance(corners[0], Start) < 0.1f, $"the path starts at {corners[0]}, not at the player");
        Assert.Contains(corners, c => MathF.Abs(c.Z) > WallHalfLength);

        var final = PlayerLine().Match(run.Log);
        Assert.True(final.Success, "the player's position was not logged on quit");
        var position = ParsePoint(final.Groups["point"].Value);
        Assert.True(Vector3.Distance(position, clicked) < 0.3f, $"the player stopped at {position}, not at the clicked {clicked}");

        // The player (yellow) stands where the click was, drawn over the green ground; its top, 2 units
        // nearer the camera, shows slightly further from the centre.
        var image = run.Screenshot();
        float perspective = CameraHeight / (CameraHeight - PlayerHeight);
        int x = (int)(640 + position.X * PixelsPerUnit * perspective), y = (int)(360 - position.Z * PixelsPerUnit * perspective);
        Assert.True(AnyYellowAround(image, x, y), $"no player drawn round its position, pixel ({x}, {y})");
    }

    private static bool AnyYellowAround(StbImageSharp.ImageResult image, int x, int y)
    {
        const int Reach = 4;
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                int pixel = GameRun.Pixel(image, x + dx, y + dy);
                if ((pixel >> 16 & 0xFF) > 180 && (pixel >> 8 & 0xFF) > 160 && (pixel & 0xFF) < 100) return true;
            }
        }
        return false;
    }

    private static Vector3 ParsePoint(string text)
    {
        var parts = text.Trim('(', ')').Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(parts[0], parts[1], parts[2]);
    }

    [GeneratedRegex(@"Walk: destination (?<point>\([^)]*\)) corners (?<corners>.*)")]
    private static partial Regex DestinationLine();

    [GeneratedRegex(@"Walk: player at (?<point>\([^)]*\))")]
    private static partial Regex PlayerLine();

    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex Points();
}
