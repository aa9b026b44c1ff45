using System.Globalization;
using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>Shared pieces of the scripted input options: wrapping the window's input source once it exists, and number parsing.</summary>
internal static class ScriptedInput
{
    /// <summary>Wraps the input source the host installs once the first frame has ended (the host sets its source only when its window opens).</summary>
    public static void WrapSource(Func<IInputSource, IInputSource> wrap)
    {
        Action? install = null;
        install = () =>
        {
            if (Engine.Input.Input.Source is not { } source) return;
            Engine.Input.Input.SetSource(wrap(source));
            Runtime.FrameEnded -= install;
        };
        Runtime.FrameEnded += install;
    }

    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryFrame(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
