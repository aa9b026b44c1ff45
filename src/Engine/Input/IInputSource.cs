namespace Engine.Input;

/// <summary>
/// Where the engine's input comes from: the desktop window, a touch screen, or a test driving it by
/// hand. Once a frame, on the main thread, the engine hands the source a cleared
/// <see cref="RawInputState"/> and the source fills in what is true right now: what is held, where
/// the pointer is, and what happened since the last poll (wheel, text). Edges, touch phases and
/// axes are derived by <see cref="Input"/>, never by the source.
/// </summary>
public interface IInputSource
{
    void Poll(RawInputState state);
}
