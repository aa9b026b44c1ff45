using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// Wraps the window's input source and adds one left-button drag: pressed at a start point on one
/// frame, moved in even steps to an end point over a number of frames, released on the frame after.
/// With the platform reporting Android the mouse acts as a finger, so this drags the touch camera.
/// </summary>
public sealed class ScriptedDragSource : IInputSource
{
    /// <summary><c>--drag X1,Y1,X2,Y2@FRAME,N</c>: screen pixels (origin bottom-left), the press frame and the frames the move takes.</summary>
    public const string DragOption = "drag";

    private const int LeftButton = 0;

    private readonly IInputSource _inner;
    private readonly Vector2 _from, _to;
    private readonly int _pressFrame, _moveFrames;

    public ScriptedDragSource(IInputSource inner, Vector2 from, Vector2 to, int pressFrame, int moveFrames)
    {
        _inner = inner;
        _from = from;
        _to = to;
        _pressFrame = pressFrame;
        _moveFrames = moveFrames;
    }

    public void Poll(RawInputState state)
    {
        _inner.Poll(state);
        int step = Time.FrameCount - _pressFrame;
        if (step < 0 || step > _moveFrames + 1) return;
        float share = Math.Min(step, _moveFrames) / (float)_moveFrames;
        state.PointerPosition = Vector2.Lerp(_from, _to, share);
        state.SetMouseButton(LeftButton, held: step <= _moveFrames);
    }

    public static void Install(CommandLineOptions options)
    {
        if (!options.Has(DragOption)) return;
        var text = options.GetString(DragOption);
        if (!TryParse(text, out var from, out var to, out int frame, out int frames))
        {
            EngineLog.LogError($"Command line: --{DragOption} needs X1,Y1,X2,Y2@FRAME,N (screen pixels, a press frame after the first and at least one frame of movement), not \"{text}\"; no drag will be made.");
            return;
        }
        ScriptedInput.WrapSource(source => new ScriptedDragSource(source, from, to, frame, frames));
    }

    public static bool TryParse(string? text, out Vector2 from, out Vector2 to, out int frame, out int frames)
    {
        from = to = default;
        frame = frames = 0;
        var at = text?.Split('@');
        if (at is not { Length: 2 }) return false;
        var points = at[0].Split(',');
        var timing = at[1].Split(',');
        if (points.Length != 4 || timing.Length != 2) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!ScriptedInput.TryFloat(points[i], out v[i])) return false;
        if (!ScriptedInput.TryFrame(timing[0], out frame) || frame < 2) return false;
        if (!ScriptedInput.TryFrame(timing[1], out frames) || frames < 1) return false;
        from = new Vector2(v[0], v[1]);
        to = new Vector2(v[2], v[3]);
        return true;
    }
}
