using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// One shared asset per key for the content loaders: the cached one while it lives, else loaded
/// afresh. A failed load is not cached, so a file fixed later is found. Safe to use from several threads.
/// </summary>
internal sealed class SharedAssetCache<T> where T : EngineObject
{
    private readonly Dictionary<string, T> _assets = new(StringComparer.Ordinal);

    public T? GetOrLoad(string key, Func<T?> load)
    {
        lock (_assets)
        {
            if (_assets.TryGetValue(key, out var cached) && cached.IsAlive) return cached;
            var asset = load();
            if (asset is not null) _assets[key] = asset;
            return asset;
        }
    }
}
