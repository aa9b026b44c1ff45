using Engine.Core;

namespace AssetBundles.Internal;

/// <summary>
/// The free list of one pooled class: first in, first out, and a running count that numbers each new
/// object. An object handed back while it is already free is logged and ignored, so it can never be
/// given to two users at once.
/// </summary>
internal sealed class LoaderPool<T> where T : class
{
    private readonly Queue<T> _free = new();
    private readonly HashSet<T> _freeSet = new(ReferenceEqualityComparer.Instance);
    private int _sequence;

    /// <summary>How many objects the pool has made (the last one's number).</summary>
    public int Created => _sequence;

    public int FreeCount => _free.Count;

    /// <summary>Objects made and not back in the pool.</summary>
    public int InUse => _sequence - _free.Count;

    public T Get(Func<int, T> create)
    {
        if (_free.TryDequeue(out var item))
        {
            _freeSet.Remove(item);
            return item;
        }
        return create(++_sequence);
    }

    public void Recycle(T item)
    {
        if (!_freeSet.Add(item))
        {
            EngineLog.LogError($"{typeof(T).Name} was returned to its pool twice; the second return is ignored");
            return;
        }
        _free.Enqueue(item);
    }
}
