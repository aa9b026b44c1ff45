/*
 * Copies the raylib window's mouse, keyboard and typed text into the engine's raw input state on
 * each Poll. DesktopHost installs it once the window is open and removes it before the window
 * closes. The key table is built once, when the type is initialised, and walked in full on each
 * poll. Pointer scaling relies on Screen holding the framebuffer size, which DesktopHost updates
 * before it runs a frame.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Input from the raylib window: keys, mouse buttons, wheel, pointer and typed text. Raylib puts
/// the origin at the top-left in window units; the engine wants framebuffer pixels from the
/// bottom-left, so y is flipped and scaled. The desktop has no touch screen: touches come from the
/// engine's mouse emulation when a game asks for it.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();

    /// <summary>
    /// Buttons and keys are written whether down or up, so a release reaches the state as well as a
    /// press.
    /// </summary>
    public void Poll(RawInputState state)
    {
        var mouse = Raylib.GetMousePosition();
        // Framebuffer pixels per window unit, for example 2560 / 1280 = 2 on a high-density
        // display. Max keeps a window size of zero from dividing by zero.
        float scaleX = Screen.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        float scaleY = Screen.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
        // With a 2560x1440 framebuffer and a 1280x720 window, the mouse at (100, 50) becomes (200,
        // 1440 - 100) = (200, 1340).
        state.PointerPosition = new Vector2(mouse.X * scaleX, Screen.Height - mouse.Y * scaleY);
        state.Wheel = Raylib.GetMouseWheelMoveV();
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        foreach (var (key, raylibKey) in s_keys) state.SetKey(key, Raylib.IsKeyDown(raylibKey));
        // Raylib hands out one queued code point per call and 0 once the queue is empty, so the
        // loop collects all characters typed since the last poll, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and out-of-range values, hence the check. A
            // code point above U+FFFF is appended as two chars.
            if (Rune.IsValid(c)) state.AppendText(char.ConvertFromUtf32(c));
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        // The loops add the same offset on both sides, so they need each run to be consecutive and
        // in the same order in both enums: i = 2 pairs C with C. Reordering Key would pair the
        // wrong keys without a compile error.
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        // These keys are paired by name, so their enum order does not matter. A key absent from
        // the table is never reported by this source.
        table.AddRange(
        [
            (Key.ArrowUp, KeyboardKey.Up), (Key.ArrowDown, KeyboardKey.Down),
            (Key.ArrowLeft, KeyboardKey.Left), (Key.ArrowRight, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return table.ToArray();
    }
}
