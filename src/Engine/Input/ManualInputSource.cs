using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input.Internal;

namespace Engine.Input;

/// <summary>
/// An input source driven by hand: headless runs, tools and tests say what is held and where, and
/// each poll reports it. Held keys, buttons, the pointer and touches stay until changed; wheel steps
/// and typed text are delivered by the next poll only.
/// </summary>
public sealed class ManualInputSource : IInputSource
{
    private readonly bool[] _keys = new bool[KeyTable.Count];
    private readonly bool[] _buttons = new bool[KeyTable.MouseButtonCount];
    private readonly List<RawTouch> _touches = new();
    private readonly StringBuilder _text = new();
    private Vector2 _wheel;

    public Vector2 PointerPosition { get; set; }

    public void PressKey(Key key) => SetKey(key, true);

    public void ReleaseKey(Key key) => SetKey(key, false);

    public void PressMouseButton(int button) => SetMouseButton(button, true);

    public void ReleaseMouseButton(int button) => SetMouseButton(button, false);

    /// <summary>Lets go of every key and button and lifts every finger.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _touches.Clear();
    }

    /// <summary>Turns the wheel by this many steps before the next poll (positive y away from the user).</summary>
    public void Scroll(float x, float y) => _wheel += new Vector2(x, y);

    public void Type(string text) => _text.Append(text);

    /// <summary>Puts a finger down, or moves it if it is already down.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        int i = IndexOfTouch(id);
        if (i < 0) _touches.Add(new RawTouch(id, position));
        else _touches[i] = new RawTouch(id, position);
    }

    public void LiftTouch(int id)
    {
        int i = IndexOfTouch(id);
        if (i >= 0) _touches.RemoveAt(i);
    }

    /// <summary>Reports the finger as taken away by the system on the next poll, then forgets it.</summary>
    public void CancelTouch(int id)
    {
        int i = IndexOfTouch(id);
        if (i >= 0) _touches[i] = _touches[i] with { Canceled = true };
    }

    void IInputSource.Poll(RawInputState state)
    {
        for (int k = 0; k < _keys.Length; k++)
            if (_keys[k]) state.SetKey((Key)k);
        for (int b = 0; b < _buttons.Length; b++)
            if (_buttons[b]) state.SetMouseButton(b);
        state.PointerPosition = PointerPosition;
        state.Wheel = _wheel;
        _wheel = Vector2.Zero;
        if (_text.Length > 0)
        {
            state.AppendText(_text.ToString());
            _text.Clear();
        }
        foreach (var t in _touches) state.AddTouch(t.Id, t.Position, t.Canceled);
        _touches.RemoveAll(static t => t.Canceled);
    }

    private void SetKey(Key key, bool held)
    {
        if (!KeyTable.IsKey(key))
        {
            EngineLog.LogError($"ManualInputSource: unknown key {(int)key}.");
            return;
        }
        _keys[(int)key] = held;
    }

    private void SetMouseButton(int button, bool held)
    {
        if (!KeyTable.IsMouseButton(button))
        {
            EngineLog.LogError($"ManualInputSource: mouse button {button} does not exist; buttons are 0 (left), 1 (right) and 2 (middle).");
            return;
        }
        _buttons[button] = held;
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) return i;
        return -1;
    }
}
