namespace Engine.Rendering.Internal;

/// <summary>A list holding at most one item of each concrete type: what a settings profile keeps.</summary>
internal sealed class OnePerType<TBase> where TBase : class
{
    private readonly List<TBase> _items = new();

    public IReadOnlyList<TBase> Items => _items;

    /// <summary>The item of type <typeparamref name="T"/>, added with default settings when there is none.</summary>
    public T GetOrAdd<T>() where T : TBase, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var item = new T();
        _items.Add(item);
        return item;
    }

    public bool TryGet<T>(out T item) where T : TBase
    {
        foreach (var candidate in _items)
        {
            if (candidate is not T found) continue;
            item = found;
            return true;
        }
        item = default!;
        return false;
    }

    public bool Remove<T>() where T : TBase => _items.RemoveAll(i => i is T) > 0;
}
