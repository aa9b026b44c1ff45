/*
 * Holds one key for an unattended run, as asked for on the command line. Install parses the option
 * and gives ScriptedInput.WrapSource a factory, which runs at the end of a frame once the window
 * has an input source. From then on Poll lets that source fill the state first and adds the key on
 * top while the frame count is in range.
 */
using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>Wraps the window's input source and holds one key down from a first frame to a last frame, both included.</summary>
public sealed class ScriptedKeySource : IInputSource
{
    /// <summary><c>--hold-key KEY@FIRST-LAST</c>: a key name (W, Space, Left...) and the frames it is held.</summary>
    public const string HoldKeyOption = "hold-key";

    private readonly IInputSource _inner;
    private readonly Key _key;
    private readonly int _first, _last;

    public ScriptedKeySource(IInputSource inner, Key key, int first, int last)
    {
        _inner = inner;
        _key = key;
        _first = first;
        _last = last;
    }

    public void Poll(RawInputState state)
    {
        _inner.Poll(state);
        int frame = Time.FrameCount;
        // Outside the range nothing is written, so what the inner source reported stands.
        if (frame >= _first && frame <= _last) state.SetKey(_key);
    }

    public static void Install(CommandLineOptions options)
    {
        if (!options.Has(HoldKeyOption)) return;
        var text = options.GetString(HoldKeyOption);
        if (!TryParse(text, out var key, out int first, out int last))
        {
            EngineLog.LogError($"Command line: --{HoldKeyOption} needs KEY@FIRST-LAST (a key name and frames after the first, FIRST no later than LAST), not \"{text}\"; no key will be held.");
            return;
        }
        ScriptedInput.WrapSource(source => new ScriptedKeySource(source, key, first, last));
    }

    public static bool TryParse(string? text, out Key key, out int first, out int last)
    {
        key = default;
        first = last = 0;
        var at = text?.Split('@');
        // Enum.TryParse also accepts numeric text, so the int.TryParse check refuses a key given
        // by number, such as "65@2-5", even where that value is defined.
        if (at is not { Length: 2 } || !Enum.TryParse(at[0].Trim(), ignoreCase: true, out key) || !Enum.IsDefined(key)
            || int.TryParse(at[0], out _)) return false;
        var range = at[1].Split('-');
        // "2-2" holds the key for one frame and "5-3" is refused. Frame 1 is refused because the
        // wrapper goes in only after a frame has ended.
        return range.Length == 2 && ScriptedInput.TryFrame(range[0], out first) && ScriptedInput.TryFrame(range[1], out last)
               && first >= 2 && last >= first;
    }
}
