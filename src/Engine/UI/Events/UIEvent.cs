using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A script-facing event whose listeners are plain delegates. Each invoke runs the listeners present
/// when it began, so a listener may add or remove listeners (itself included) without upsetting the
/// current round; the change applies from the next invoke. A throwing listener is logged and the
/// rest still run.
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        if (listener is null) EngineLog.LogError($"{GetType().Name}.AddListener: the listener is null");
        else _listeners.Add(listener);
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(TListener listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls <paramref name="call"/> on a snapshot of the listeners, logging what they throw.</summary>
    protected void InvokeEach<TState>(TState state, Action<TListener, TState> call)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                call(listener, state);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(0, static (listener, _) => listener());
}

/// <summary>An event passing one value (a float, bool, string or vector) to its listeners.</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(value, static (listener, v) => listener(v));
}
