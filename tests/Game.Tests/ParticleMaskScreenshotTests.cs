namespace Game.Tests;

/// <summary>
/// Sparks rising out of a 6 x 2 viewport (a world-space rectangle with a particle mask) seen by an
/// orthographic camera at 100 pixels a unit: the clip shader cuts them at the viewport's edges.
/// </summary>
public class ParticleMaskScreenshotTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Background = 0x1A1A26;

    // The viewport spans world x -3..3 and y -1..1: screen pixels 340..940 across and 260..460 down.
    private const int Left = 340, Right = 940, Top = 260, Bottom = 460;

    [Fact]
    public void Particles_show_inside_the_viewport_and_never_outside_it()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        using var run = GameRun.Start(xvfbRun, 120, "--scene", "ParticleMask", "--fixed-dt", "0.0166667");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        var image = run.Screenshot();
        int inside = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int pixel = GameRun.Pixel(image, x, y);
                bool within = x >= Left - 1 && x <= Right + 1 && y >= Top - 1 && y <= Bottom + 1;
                if (!within) Assert.True(CanvasShot.Close(Background, pixel), $"pixel ({x}, {y}) outside the viewport is #{pixel:X6}");
                else if ((pixel >> 16) > 0xC0) inside++;
            }
        // The sparks rise past the top within their lifetime: they must be there, cut, near the top edge too.
        Assert.True(inside > 2000, $"only {inside} spark pixels inside the viewport");
        bool nearTop = false;
        for (int x = Left; x <= Right && !nearTop; x++) nearTop = (GameRun.Pixel(image, x, Top + 2) >> 16) > 0xC0;
        Assert.True(nearTop, "no sparks reach the viewport's top edge");
    }
}
