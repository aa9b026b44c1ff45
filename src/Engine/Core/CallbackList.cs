namespace Engine.Core;

/// <summary>
/// The started behaviours registered for one frame callback. Removal leaves a hole, compacted before
/// the next pass (or when the array is full), so tearing down many behaviours at once stays linear;
/// additions during a pass go to the end and are not visited by it.
/// </summary>
internal sealed class CallbackList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passDepth;
    /// <summary>The slot being called, so that a pass broken by an exception resumes after it.</summary>
    private int _cursor;
    /// <summary>The arrays the running passes walk; a removal empties its slot there too, should the list have grown since.</summary>
    private readonly List<Behaviour?[]> _walked = new();
    private readonly Func<Behaviour, int> _getSlot;
    private readonly Action<Behaviour, int> _setSlot;

    public CallbackList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public void Add(Behaviour b)
    {
        if (_getSlot(b) >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && _passDepth == 0) Compact();
            else Array.Resize(ref _items, _count * 2);
        }
        _setSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = _getSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        foreach (var walked in _walked)
            if (walked != _items && slot < walked.Length) walked[slot] = null;
        _setSlot(b, -1);
        _holes++;
    }

    /// <summary>
    /// Calls <typeparamref name="TCall"/> for each behaviour registered when the pass began. An exception
    /// is logged and the pass goes on with the next behaviour; the guard sits outside the loop so that
    /// the loop itself stays a plain run of calls.
    /// </summary>
    public void Run<TCall>() where TCall : struct, IFrameCallback
    {
        if (_passDepth == 0 && _holes > 0) Compact();
        int end = _count;
        int next = 0;
        var items = _items;
        int outerCursor = _cursor; // a pass run from inside another's callback leaves the other's place alone
        _walked.Add(items);
        _passDepth++;
        try
        {
            while (next < end)
            {
                try
                {
                    next = RunFrom<TCall>(items, next, end);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    next = _cursor + 1;
                }
            }
        }
        finally
        {
            _passDepth--;
            _walked.RemoveAt(_walked.Count - 1);
            _cursor = outerCursor;
        }
    }

    private int RunFrom<TCall>(Behaviour?[] items, int start, int end) where TCall : struct, IFrameCallback
    {
        for (int i = start; i < end; i++)
        {
            var b = items[i];
            if (b is null) continue;
            _cursor = i;
            TCall.Call(b);
        }
        return end;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r)
            {
                _items[w] = b;
                _setSlot(b, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) _setSlot(b, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}

/// <summary>One frame callback, as a type so that a pass over a <see cref="CallbackList"/> calls it directly.</summary>
internal interface IFrameCallback
{
    static abstract void Call(Behaviour b);
}

internal readonly struct UpdateCallback : IFrameCallback
{
    public static void Call(Behaviour b) => b.Update();
}

internal readonly struct LateUpdateCallback : IFrameCallback
{
    public static void Call(Behaviour b) => b.LateUpdate();
}

internal readonly struct FixedUpdateCallback : IFrameCallback
{
    public static void Call(Behaviour b) => b.FixedUpdate();
}
