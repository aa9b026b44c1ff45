namespace Engine.Core;

/// <summary>
/// The behaviours registered for one frame callback. Removal leaves a hole, compacted before the next
/// pass (or when the array is full), so tearing down many behaviours at once stays linear; additions
/// during a pass go to the end and are not visited by it.
/// </summary>
internal sealed class CallbackList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passDepth;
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
        _setSlot(b, -1);
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> for each behaviour registered when the pass began.</summary>
    public void Run(Action<Behaviour> call)
    {
        if (_passDepth == 0 && _holes > 0) Compact();
        int end = _count;
        _passDepth++;
        try
        {
            for (int i = 0; i < end; i++)
            {
                var b = _items[i];
                if (b is null || !b.Started) continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            _passDepth--;
        }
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
