using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tests;
using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The battle scene drawn on the GPU at a known game time: the telegraphs restart at each multiple of
/// 3 s and fill over 1.5 s, so at 3.75 s each is half full. Pixels are read where the scene's
/// geometry projects through a camera placed like the scene's.
/// </summary>
public sealed class BattleScreenshotTests : EngineTest
{
    private const float FixedDt = 0.02f;
    private const int Frames = 187; // 3.74 s: the second round, half filled
    private static readonly int Inner = 0xE61A1A; // (0.9, 0.1, 0.1) drawn opaque

    private static readonly Lazy<(ImageResult? Image, string Log)> Shot = new(() =>
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return (null, "");
        using var run = GameRun.Start(xvfbRun, Frames, "--scene", "Battle", "--fixed-dt", FixedDt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.Log);
        return (run.Screenshot(), run.Log);
    });

    private readonly ITestOutputHelper _output;
    private readonly Camera _camera;

    public BattleScreenshotTests(ITestOutputHelper output)
    {
        _output = output;
        var node = new Node("Main Camera");
        node.Transform.Position = new Vector3(0, 4, -7);
        node.Transform.Rotation = Rotations.FromEuler(25, 0, 0);
        _camera = node.AddComponent<Camera>();
        _camera.FieldOfView = 60;
    }

    private bool TryShot(out ImageResult image)
    {
        image = Shot.Value.Image!;
        if (image is not null) return true;
        _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
        return false;
    }

    /// <summary>The screenshot's colour where a world point lands (the image's rows run from the top).</summary>
    private int At(ImageResult image, float x, float y, float z)
    {
        var screen = _camera.WorldToScreenPoint(new Vector3(x, y, z));
        return GameRun.Pixel(image, (int)MathF.Round(screen.X), image.Height - 1 - (int)MathF.Round(screen.Y));
    }

    private static int Distance(int a, int b) =>
        Math.Abs((a >> 16) - (b >> 16)) + Math.Abs((a >> 8 & 0xFF) - (b >> 8 & 0xFF)) + Math.Abs((a & 0xFF) - (b & 0xFF));

    private static string Hex(int c) => c.ToString("X6");

    [Fact]
    public void The_telegraphs_show_inner_fill_outer_ring_hollow_centre_and_rectangle_end_where_they_project()
    {
        if (!TryShot(out var image)) return;
        Assert.DoesNotContain("[Error]", Shot.Value.Log);
        int ground = At(image, -2.8f, 0, -2.8f);
        Assert.True(Distance(ground, Inner) > 150, $"the ground {Hex(ground)} is told from the fill");

        // (what, where, expected: "inner", "outer" (the see-through ring over the ground) or "ground")
        (string What, Vector3 Where, string Expected)[] cases =
        [
            ("disc centre", new(2, 0, -1.5f), "inner"),
            ("disc, past the half-filled inner part", new(2.55f, 0, -1.5f), "outer"),
            ("past the disc", new(2.9f, 0, -1.5f), "ground"),
            ("ring, hollow centre", new(-2, 0, -1.5f), "ground"),
            ("ring, inner part filled outward", new(-2.5f, 0, -1.5f), "inner"),
            ("ring, outer part not yet filled", new(-2.72f, 0, -1.5f), "outer"),
            ("rectangle, near end", new(-2.6f, 0, 1), "inner"),
            ("rectangle, far half", new(-1.5f, 0, 1), "outer"),
            ("past the rectangle's end", new(-1.05f, 0, 1), "ground"),
        ];
        foreach (var (what, where, expected) in cases)
        {
            int colour = At(image, where.X, where.Y, where.Z);
            string found = Distance(colour, Inner) < 40 ? "inner"
                : Distance(colour, ground) < 25 ? "ground"
                : (colour >> 16) > (ground >> 16) + 40 ? "outer" : "other";
            Assert.True(expected == found, $"{what}: {Hex(colour)} looks {found}, expected {expected}");
        }
    }

    [Fact]
    public void The_solid_sector_is_unlit_red_and_the_faded_dummy_shows_the_background_through_its_gaps()
    {
        if (!TryShot(out var image)) return;
        // The solid surface sits 0.1 above its points.
        Assert.Equal(0xFF0000, At(image, 2.6f, 0.1f, -2.45f));

        // Across the dummy's upper part, whose background is the sky colour: part dummy, part sky.
        int sky = GameRun.Pixel(image, 640, 20);
        var left = _camera.WorldToScreenPoint(new Vector3(-3.5f, 1.15f, 2.8f));
        var right = _camera.WorldToScreenPoint(new Vector3(3.5f, 1.15f, 2.8f));
        int row = image.Height - 1 - (int)MathF.Round(left.Y);
        int first = -1, last = -1;
        for (int x = (int)left.X; x <= (int)right.X; x++)
            if (Distance(GameRun.Pixel(image, x, row), sky) > 60) { if (first < 0) first = x; last = x; }
        Assert.True(last - first > 10, $"no dummy found on row {row}");
        int gaps = 0, span = last - first + 1;
        for (int x = first; x <= last; x++)
            if (Distance(GameRun.Pixel(image, x, row), sky) <= 60) gaps++;
        Assert.InRange(gaps, span / 6, span * 5 / 6);
    }
}
