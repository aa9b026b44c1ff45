using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// Wraps the window's input source and adds one left click at a fixed screen point: pressed on one
/// frame, released on the next. Unattended runs use it to drive pointer-driven scenes.
/// </summary>
public sealed class ScriptedClickSource : IInputSource
{
    /// <summary><c>--click X,Y@FRAME</c>: screen pixels (origin bottom-left, y up) and the frame number of the press.</summary>
    public const string ClickOption = "click";

    private const int LeftButton = 0;

    private readonly IInputSource _inner;
    private readonly Vector2 _point;
    private readonly int _pressFrame;

    public ScriptedClickSource(IInputSource inner, Vector2 point, int pressFrame)
    {
        _inner = inner;
        _point = point;
        _pressFrame = pressFrame;
    }

    public void Poll(RawInputState state)
    {
        _inner.Poll(state);
        int frame = Time.FrameCount;
        if (frame != _pressFrame && frame != _pressFrame + 1) return;
        state.PointerPosition = _point;
        state.SetMouseButton(LeftButton, held: frame == _pressFrame);
    }

    /// <summary>Reads the click option and, when it is well formed, wraps the window's input source.</summary>
    public static void Install(CommandLineOptions options)
    {
        if (!options.Has(ClickOption)) return;
        var text = options.GetString(ClickOption);
        if (!TryParse(text, out var point, out int frame))
        {
            EngineLog.LogError($"Command line: --{ClickOption} needs X,Y@FRAME (screen pixels and a frame after the first), not \"{text}\"; no click will be made.");
            return;
        }
        ScriptedInput.WrapSource(source => new ScriptedClickSource(source, point, frame));
    }

    internal static bool TryParse(string? text, out Vector2 point, out int frame)
    {
        point = default;
        frame = 0;
        var at = text?.Split('@');
        if (at is not { Length: 2 }) return false;
        var xy = at[0].Split(',');
        if (xy.Length != 2
            || !ScriptedInput.TryFloat(xy[0], out float x)
            || !ScriptedInput.TryFloat(xy[1], out float y)
            || !ScriptedInput.TryFrame(at[1], out frame)
            || frame < 2)
        {
            return false;
        }
        point = new Vector2(x, y);
        return true;
    }
}
