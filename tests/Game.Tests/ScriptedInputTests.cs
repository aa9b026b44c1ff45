/*
 * Checks the text options for a scripted mouse drag and a held key, first as parser cases that
 * need no frames. The last test then stacks both sources over a manual one, installs the stack as
 * the engine's input source and steps a headless host, sampling input after each step. That source
 * is static state, so Dispose clears it after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Game.Tests;

/// <summary>The scripted drag and held key of unattended runs, parsed from their options and played frame by frame.</summary>
public sealed class ScriptedInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        Engine.Input.Input.SetSource(null);
        Runtime.Reset();
    }

    /// <summary>
    /// Fractions, negatives and exponents pass as coordinates, but NaN, a missing number or a
    /// length of zero frames is refused.
    /// </summary>
    [Theory]
    [InlineData("100,200,300,200@5,4", true)]
    [InlineData("100.5,200,-30,7e2@2,1", true)]
    [InlineData("100,200,300@5,4", false)]
    [InlineData("100,200,300,200@1,4", false)] // the first frame has no window source yet
    [InlineData("100,200,300,200@5,0", false)]
    [InlineData("100,200,NaN,200@5,4", false)]
    [InlineData("", false)]
    public void A_drag_option_is_read_only_when_whole(string text, bool valid) =>
        Assert.Equal(valid, ScriptedDragSource.TryParse(text, out _, out _, out _, out _));

    /// <summary>
    /// Both ends of the range are inclusive, so 2-2 is a one-frame hold, while a reversed range or
    /// a bare number as key name is refused.
    /// </summary>
    [Theory]
    [InlineData("W@3-10", true)]
    [InlineData("space@2-2", true)]
    [InlineData("W@10-3", false)]
    [InlineData("Nokey@3-10", false)]
    [InlineData("5@3-10", false)]
    [InlineData("W@3", false)]
    public void A_hold_key_option_is_read_only_when_whole(string text, bool valid) =>
        Assert.Equal(valid, ScriptedKeySource.TryParse(text, out _, out _, out _));

    [Fact]
    public void The_drag_presses_moves_in_even_steps_and_releases_and_the_key_is_held_for_its_frames()
    {
        Assert.True(ScriptedDragSource.TryParse("100,50,300,50@3,4", out var from, out var to, out int frame, out int frames));
        IInputSource source = new ScriptedDragSource(new ManualInputSource(), from, to, frame, frames);
        // The key source wraps the drag source, so one installed source must answer for both mouse
        // and key.
        source = new ScriptedKeySource(source, Key.W, 4, 5);
        Engine.Input.Input.SetSource(source);
        var seen = new List<(int Frame, bool Held, float X, bool W)>();
        for (int i = 0; i < 9; i++)
        {
            _host.Step();
            seen.Add((Time.FrameCount, Engine.Input.Input.GetMouseButton(0), Engine.Input.Input.MousePosition.X, Engine.Input.Input.GetKey(Key.W)));
        }
        // Four drag frames give five held samples: 200 units / 4 = 50 per frame, from 100 on frame
        // 3 to 300 on frame 7, with the release seen on frame 8.
        int first = seen.FindIndex(s => s.Held);
        Assert.Equal(3, seen[first].Frame);
        Assert.Equal([100f, 150f, 200f, 250f, 300f], seen.Skip(first).Take(5).Select(s => s.X));
        Assert.All(seen.Skip(first).Take(5), s => Assert.True(s.Held));
        Assert.False(seen[first + 5].Held);
        Assert.Equal([4, 5], seen.Where(s => s.W).Select(s => s.Frame));
    }
}
