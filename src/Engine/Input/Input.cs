using System.Collections.ObjectModel;
using System.Numerics;
using Engine.Core;
using Engine.Input.Internal;

namespace Engine.Input;

/// <summary>
/// The engine's input as game code reads it. At the start of each frame the engine polls the
/// <see cref="IInputSource"/> once and derives everything here (key and button edges, touch phases,
/// axes), so every read within a frame sees the same state. Read it on the main thread. With no
/// source everything reads as idle.
/// <para>
/// Positions are <see cref="Vector2"/> screen pixels, origin bottom-left, y up (see <see cref="Screen"/>).
/// Mouse buttons are 0 (left), 1 (right) and 2 (middle). Settings changed during a frame take
/// effect from the next one.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Input
{
    private static readonly RawInputState s_raw = new();
    private static readonly bool[] s_keys = new bool[KeyTable.Count];
    private static readonly bool[] s_previousKeys = new bool[KeyTable.Count];
    private static readonly bool[] s_buttons = new bool[KeyTable.MouseButtonCount];
    private static readonly bool[] s_previousButtons = new bool[KeyTable.MouseButtonCount];
    private static readonly List<RawTouch> s_emulatedTouches = new();
    private static readonly List<Touch> s_touches = new();
    private static readonly ReadOnlyCollection<Touch> s_touchesView = s_touches.AsReadOnly();
    private static readonly TouchTracker s_tracker = new();
    private static readonly MouseTouchEmulator s_emulator = new();
    private static readonly HashSet<string> s_reported = new();
    private static readonly VirtualAxis[] s_axes =
    {
        new("Horizontal", [Key.D, Key.ArrowRight], [Key.A, Key.ArrowLeft]),
        new("Vertical", [Key.W, Key.ArrowUp], [Key.S, Key.ArrowDown]),
    };

    private static IInputSource? s_source;
    private static object? s_touchProducer;
    private static double s_clock;

    public static IInputSource? Source => s_source;

    /// <summary>Takes input from <paramref name="source"/> from the next frame on; null makes everything idle.</summary>
    public static void SetSource(IInputSource? source) => s_source = source;

    /// <summary>When off, only the first finger is reported; fingers that land while it is down are ignored until they lift.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// When on, touches come from the mouse instead of the source's touch screen: a left drag is one
    /// finger, a left drag with Control held or a turn of the wheel is a two-finger pinch.
    /// </summary>
    public static bool SimulateTouchWithMouse { get; set; }

    // ---- keys ----

    /// <summary>Whether the key is held this frame.</summary>
    public static bool GetKey(Key key) => CheckKey(key) && s_keys[(int)key];

    /// <summary>Whether the key went down since the last frame.</summary>
    public static bool GetKeyDown(Key key) => CheckKey(key) && s_keys[(int)key] && !s_previousKeys[(int)key];

    /// <summary>Whether the key was let go since the last frame.</summary>
    public static bool GetKeyUp(Key key) => CheckKey(key) && !s_keys[(int)key] && s_previousKeys[(int)key];

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey { get; private set; }

    /// <summary>Whether any key or mouse button went down since the last frame.</summary>
    public static bool AnyKeyDown { get; private set; }

    /// <summary>The characters typed since the last frame, in order; empty when none.</summary>
    public static string TypedText { get; private set; } = "";

    // ---- mouse ----

    public static bool GetMouseButton(int button) => CheckButton(button) && s_buttons[button];

    public static bool GetMouseButtonDown(int button) => CheckButton(button) && s_buttons[button] && !s_previousButtons[button];

    public static bool GetMouseButtonUp(int button) => CheckButton(button) && !s_buttons[button] && s_previousButtons[button];

    public static Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel steps turned since the last frame; positive y away from the user, positive x to the right.</summary>
    public static Vector2 ScrollDelta { get; private set; }

    // ---- touches ----

    public static int TouchCount => s_touches.Count;

    /// <summary>This frame's touches in the order the fingers landed, ended ones included for their last frame.</summary>
    public static IReadOnlyList<Touch> Touches => s_touchesView;

    public static Touch GetTouch(int index)
    {
        if ((uint)index < (uint)s_touches.Count) return s_touches[index];
        ReportOnce($"Input.GetTouch({index}): there are {s_touches.Count} touches this frame; check TouchCount first.");
        return default;
    }

    // ---- the primary pointer, for UI ----

    /// <summary>
    /// The pointer UI follows: the first finger of a touch screen while one is down, else the mouse
    /// with its left button. Emulated touches are not used, since a wheel pinch must not click.
    /// </summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    /// <summary>Whether the pointer was pressed since the last frame.</summary>
    public static bool PointerDown { get; private set; }

    /// <summary>Whether the pointer was released (or its touch canceled) since the last frame.</summary>
    public static bool PointerUp { get; private set; }

    // ---- axes ----

    /// <summary>The smoothed value in [-1, 1] of "Horizontal" (A/D, Left/Right) or "Vertical" (S/W, Down/Up).</summary>
    public static float GetAxis(string axisName) => FindAxis(axisName)?.Value ?? 0f;

    /// <summary>The unsmoothed value of an axis: -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => FindAxis(axisName)?.Raw ?? 0f;

    // ---- the frame step ----

    /// <summary>Polls the source and derives this frame's state; the runtime calls it first in each frame.</summary>
    internal static void BeginFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        s_clock += dt;
        Poll();
        ReadKeysAndMouse();
        ReadTouches(dt);
        ReadPointer();
        foreach (var axis in s_axes) axis.Update(s_keys, dt);
        Gyroscope.Update(dt);
    }

    private static void Poll()
    {
        s_raw.Clear();
        if (s_source is null) return;
        try
        {
            s_source.Poll(s_raw);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            s_raw.Clear();
        }
    }

    private static void ReadKeysAndMouse()
    {
        Array.Copy(s_keys, s_previousKeys, s_keys.Length);
        Array.Copy(s_buttons, s_previousButtons, s_buttons.Length);
        s_raw.CopyKeysTo(s_keys);
        s_raw.CopyMouseButtonsTo(s_buttons);

        AnyKey = AnyKeyDown = false;
        for (int i = 0; i < s_keys.Length; i++) NoteHeld(s_keys[i], s_previousKeys[i]);
        for (int i = 0; i < s_buttons.Length; i++) NoteHeld(s_buttons[i], s_previousButtons[i]);

        // Without a source the pointer stays where it was last seen.
        Vector2 position = s_source is null ? MousePosition : s_raw.PointerPosition;
        MouseDelta = position - MousePosition;
        MousePosition = position;
        ScrollDelta = s_raw.Wheel;
        TypedText = s_raw.TakeText();
    }

    private static void NoteHeld(bool held, bool wasHeld)
    {
        AnyKey |= held;
        AnyKeyDown |= held && !wasHeld;
    }

    private static void ReadTouches(float dt)
    {
        object? producer = SimulateTouchWithMouse ? s_emulator : s_source;
        bool producerChanged = producer != s_touchProducer;
        s_touchProducer = producer;
        if (producerChanged) s_emulator.Reset();

        IReadOnlyList<RawTouch> raw = s_raw.Touches;
        if (SimulateTouchWithMouse)
        {
            s_emulatedTouches.Clear();
            var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            s_emulator.Update(s_raw, s_previousButtons[0], dt, centre, s_emulatedTouches);
            raw = s_emulatedTouches;
        }
        s_tracker.Update(raw, producerChanged, MultiTouchEnabled, s_clock, dt, Screen.Dpi * TouchTracker.TapSlopInches, s_touches);
    }

    private static void ReadPointer()
    {
        if (!SimulateTouchWithMouse && s_touches.Count > 0)
        {
            var t = s_touches[0];
            PointerPosition = t.Position;
            PointerDown = t.Phase == TouchPhase.Began;
            PointerUp = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            PointerHeld = !PointerUp;
            return;
        }
        bool wasHeld = PointerHeld;
        PointerPosition = MousePosition;
        PointerHeld = s_buttons[0];
        PointerDown = PointerHeld && !wasHeld;
        PointerUp = !PointerHeld && wasHeld;
    }

    private static VirtualAxis? FindAxis(string axisName)
    {
        foreach (var axis in s_axes)
            if (axis.Name == axisName) return axis;
        ReportOnce($"Input axis \"{axisName}\" is not defined; the axes are \"Horizontal\" and \"Vertical\".");
        return null;
    }

    private static bool CheckKey(Key key)
    {
        if (KeyTable.IsKey(key)) return true;
        ReportOnce($"Input: {(int)key} is not a key.");
        return false;
    }

    private static bool CheckButton(int button)
    {
        if (KeyTable.IsMouseButton(button)) return true;
        ReportOnce($"Input: mouse button {button} does not exist; buttons are 0 (left), 1 (right) and 2 (middle).");
        return false;
    }

    // A wrong argument read every frame would flood the log; each distinct mistake is told once.
    private static void ReportOnce(string message)
    {
        if (s_reported.Add(message)) EngineLog.LogError(message);
    }

    /// <summary>Forgets the source, all state and every setting, for a fresh engine.</summary>
    internal static void Reset()
    {
        s_source = null;
        s_touchProducer = null;
        s_clock = 0;
        s_raw.Clear();
        Array.Clear(s_keys);
        Array.Clear(s_previousKeys);
        Array.Clear(s_buttons);
        Array.Clear(s_previousButtons);
        s_emulatedTouches.Clear();
        s_touches.Clear();
        s_tracker.Reset();
        s_emulator.Reset();
        s_reported.Clear();
        foreach (var axis in s_axes) axis.Reset();
        AnyKey = AnyKeyDown = false;
        TypedText = "";
        MousePosition = MouseDelta = ScrollDelta = Vector2.Zero;
        PointerPosition = Vector2.Zero;
        PointerHeld = PointerDown = PointerUp = false;
        MultiTouchEnabled = true;
        SimulateTouchWithMouse = false;
        Gyroscope.Reset();
    }
}
