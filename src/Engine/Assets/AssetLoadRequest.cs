using Engine.Assets.Internal;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous asset load (<see cref="AssetBundle.LoadAssetAsync(string, Type?)"/>,
/// <see cref="AssetBundle.LoadAssetWithSubAssetsAsync"/>): the asset is decoded on a worker thread and
/// made into engine objects on the main thread, at the first poll after that. A routine can yield it.
/// An asset already taken from the bundle gives a request that is done at once; a load that fails is
/// done with no asset and a logged error.
/// </summary>
public sealed class AssetLoadRequest : IAwaitable
{
    private readonly AssetBundle? _bundle;
    private readonly int _index;
    private readonly Type? _type;
    private readonly bool _withSubAssets;
    private bool _done;
    private EngineObject? _asset;
    private EngineObject[] _allAssets = [];

    internal AssetLoadRequest(AssetBundle bundle, int index, Type? type, bool withSubAssets, Task<object> decoding)
    {
        _bundle = bundle;
        _index = index;
        _type = type;
        _withSubAssets = withSubAssets;
        Decoding = decoding;
    }

    private AssetLoadRequest()
    {
        _done = true;
    }

    internal static AssetLoadRequest Failed() => new();

    internal static AssetLoadRequest Finished(AssetBundle bundle, int index, Type? type, bool withSubAssets, LoadedAsset loaded)
    {
        var request = new AssetLoadRequest();
        request.Deliver(bundle, index, type, withSubAssets, loaded);
        return request;
    }

    /// <summary>The worker's decoding, or null for a request that was done at once; tests wait on it.</summary>
    internal Task<object>? Decoding { get; }

    public bool IsDone
    {
        get
        {
            CompleteIfDecoded();
            return _done;
        }
    }

    /// <summary>0 while decoding, 1 once done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset (or its first sub-asset of the asked type) once done; null while loading and after a failure.</summary>
    public EngineObject? Asset
    {
        get
        {
            CompleteIfDecoded();
            return _asset;
        }
    }

    /// <summary>For a load with sub-assets: the asset followed by its sub-assets, once done; otherwise the asset alone. Empty while loading and after a failure.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            CompleteIfDecoded();
            return _allAssets;
        }
    }

    private void CompleteIfDecoded()
    {
        if (_done || Decoding is not { IsCompleted: true }) return;
        _done = true;
        var loaded = _bundle!.Complete(_index, Decoding);
        if (loaded is not null) Deliver(_bundle, _index, _type, _withSubAssets, loaded);
    }

    private void Deliver(AssetBundle bundle, int index, Type? type, bool withSubAssets, LoadedAsset loaded)
    {
        if (withSubAssets)
        {
            _asset = loaded.Main;
            _allAssets = loaded.All.ToArray();
            return;
        }
        _asset = bundle.Pick(loaded, index, type);
        _allAssets = _asset is null ? [] : [_asset];
    }
}
