using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input.Internal;

namespace Engine.Input;

/// <summary>
/// One frame of raw input, filled by an <see cref="IInputSource"/>. Positions are screen pixels with
/// the origin at the bottom-left and y up (see <see cref="Screen"/>). Mouse buttons: left 0, right 1,
/// middle 2. The wheel is in steps (one notch is 1); positive y scrolls away from the user, positive
/// x to the right. Touch ids must be unique within a frame.
/// </summary>
public sealed class RawInputState
{
    private readonly bool[] _keys = new bool[KeyTable.Count];
    private readonly bool[] _buttons = new bool[KeyTable.MouseButtonCount];
    private readonly List<RawTouch> _touches = new();
    private readonly StringBuilder _text = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel steps turned since the previous poll.</summary>
    public Vector2 Wheel { get; set; }

    public IReadOnlyList<RawTouch> Touches => _touches;

    public void SetKey(Key key, bool held = true)
    {
        if (!KeyTable.IsKey(key))
        {
            EngineLog.LogError($"Input source reported an unknown key {(int)key}.");
            return;
        }
        _keys[(int)key] = held;
    }

    public bool IsKeyHeld(Key key) => KeyTable.IsKey(key) && _keys[(int)key];

    public void SetMouseButton(int button, bool held = true)
    {
        if (!KeyTable.IsMouseButton(button))
        {
            EngineLog.LogError($"Input source reported mouse button {button}; buttons are 0 (left), 1 (right) and 2 (middle).");
            return;
        }
        _buttons[button] = held;
    }

    public bool IsMouseButtonHeld(int button) => KeyTable.IsMouseButton(button) && _buttons[button];

    /// <summary>Characters typed since the previous poll, in order.</summary>
    public void AppendText(string text) => _text.Append(text);

    public void AppendText(char c) => _text.Append(c);

    public void AddTouch(int id, Vector2 position, bool canceled = false)
    {
        foreach (var t in _touches)
        {
            if (t.Id != id) continue;
            EngineLog.LogError($"Input source reported touch id {id} twice in one frame; the second is ignored.");
            return;
        }
        _touches.Add(new RawTouch(id, position, canceled));
    }

    internal void CopyKeysTo(bool[] target) => Array.Copy(_keys, target, _keys.Length);

    internal void CopyMouseButtonsTo(bool[] target) => Array.Copy(_buttons, target, _buttons.Length);

    internal string TakeText() => _text.Length == 0 ? "" : _text.ToString();

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _touches.Clear();
        _text.Clear();
        PointerPosition = Vector2.Zero;
        Wheel = Vector2.Zero;
    }
}
