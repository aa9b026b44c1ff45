using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Scripting;
using Engine.Web;

/// <summary>
/// Web requests and bundle downloads for the scripts, outside the asset-bundle manager. Each request
/// gets an id (shared by all kinds, never reused in a run) that the script can poll for progress, and
/// runs as a routine on the host given to <see cref="Init"/> (the launch component). Callbacks get the
/// id first; a callback whose script function is gone is skipped. Main thread only.
/// <para>Bundle files fetched by <see cref="LoadAssetBundleAsync"/> carry <see cref="BUNDLE_FILLER_LENGTH"/>
/// filler bytes at <see cref="BUNDLE_FILLER_OFFSET"/>, which the packing tool inserts and this removes.</para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class ResourceManager
{
    public const int BUNDLE_FILLER_OFFSET = 16;
    public const int BUNDLE_FILLER_LENGTH = 8;

    private static int _gIdx;
    private static Behaviour? _main;
    internal static readonly Dictionary<int, WebRequest> _engineWebRequestMap = new();
    internal static readonly Dictionary<int, AssetBundleLoadRequest> _assetBundleCreateRequestMap = new();
    internal static readonly Dictionary<int, Routine> _assetBundleRoutineMap = new();

    /// <summary>Sets the host of every later request's routine.</summary>
    public static void Init(Behaviour main)
    {
        if (!EngineObject.Alive(main))
        {
            EngineLog.LogError("ResourceManager.Init: no live host component given");
            return;
        }
        _main = main;
    }

    /// <summary>Starts a GET; <paramref name="callback"/>(id, request) runs when it has finished, well or not. -1 when there is no host.</summary>
    public static int EngineWebRequestGet(string url, LuaFunctionHandle? callback)
    {
        if (HostFor(nameof(EngineWebRequestGet), url) is not { } host) return -1;
        var request = WebRequest.Get(url);
        int id = _gIdx++;
        host.StartRoutine(RunWebRequest(id, request, request, callback));
        return id;
    }

    /// <summary>As <see cref="EngineWebRequestGet"/>; the callback reads the bundle from the request (<see cref="AssetBundleWebRequest.Bundle"/>) and owns it.</summary>
    public static int EngineWebRequestAssetBundleGet(string url, LuaFunctionHandle? callback)
    {
        if (HostFor(nameof(EngineWebRequestAssetBundleGet), url) is not { } host) return -1;
        var request = AssetBundleWebRequest.Get(url);
        int id = _gIdx++;
        host.StartRoutine(RunWebRequest(id, request, request.Request, callback));
        return id;
    }

    /// <summary>Downloads a bundle file, removes its filler and loads it; <paramref name="callback"/>(id, bundle or nil). -1 when there is no host.</summary>
    public static int LoadAssetBundleAsync(string path, LuaFunctionHandle? callback)
    {
        if (HostFor(nameof(LoadAssetBundleAsync), path) is not { } host) return -1;
        int id = _gIdx++;
        var routine = host.StartRoutine(RunBundleDownload(id, path, callback));
        if (!routine.IsDone) _assetBundleRoutineMap[id] = routine;
        return id;
    }

    /// <summary>The download progress (0 to 1) of a web request in flight; -1 for any other id.</summary>
    public static float GetEngineWebRequestProgress(int id) =>
        _engineWebRequestMap.TryGetValue(id, out var request) ? request.DownloadProgress : -1f;

    /// <summary>The progress of a bundle's load from memory while it runs; -1 while downloading, after completion, or for an unknown id.</summary>
    public static float GetAssetBundleProgress(int id) =>
        _assetBundleCreateRequestMap.TryGetValue(id, out var load) ? load.Progress : -1f;

    /// <summary>Forgets the host, the ids and every request: part of a test's fresh start.</summary>
    internal static void Reset()
    {
        _gIdx = 0;
        _main = null;
        _engineWebRequestMap.Clear();
        _assetBundleCreateRequestMap.Clear();
        _assetBundleRoutineMap.Clear();
    }

    private static Behaviour? HostFor(string operation, string url)
    {
        if (EngineObject.Alive(_main)) return _main;
        EngineLog.LogError($"ResourceManager.{operation}: no live host for \"{url}\"; ResourceManager.Init must run first");
        return null;
    }

    private static IEnumerator RunWebRequest<TRequest>(int id, TRequest request, WebRequest download, LuaFunctionHandle? callback)
        where TRequest : IDisposable
    {
        _engineWebRequestMap[id] = download;
        download.Send();
        yield return download;
        _engineWebRequestMap.Remove(id);
        using (request) Call(callback, id, request);
    }

    private static IEnumerator RunBundleDownload(int id, string path, LuaFunctionHandle? callback)
    {
        byte[] data;
        using (var download = WebRequest.Get(path).Send())
        {
            yield return download;
            if (download.Error.Length > 0)
            {
                EngineLog.LogError("SendRequest error " + download.Error + "," + path);
                FinishBundle(id, callback, null);
                yield break;
            }
            data = download.Data;
        }
        if (data.Length < BUNDLE_FILLER_OFFSET + BUNDLE_FILLER_LENGTH)
        {
            EngineLog.LogError($"ResourceManager.LoadAssetBundleAsync: \"{path}\" gave {data.Length} bytes, fewer than the " +
                               $"{BUNDLE_FILLER_OFFSET + BUNDLE_FILLER_LENGTH} its filler needs; it is not a bundle file of this kind");
            FinishBundle(id, callback, null);
            yield break;
        }
        var load = AssetBundle.LoadFromMemoryAsync(WithoutFiller(data));
        _assetBundleCreateRequestMap[id] = load;
        yield return load;
        _assetBundleCreateRequestMap.Remove(id);
        FinishBundle(id, callback, load.Bundle);
    }

    /// <summary>The bytes before the filler, then the bytes after it.</summary>
    private static byte[] WithoutFiller(byte[] data)
    {
        var bundle = new byte[data.Length - BUNDLE_FILLER_LENGTH];
        Buffer.BlockCopy(data, 0, bundle, 0, BUNDLE_FILLER_OFFSET);
        int tail = BUNDLE_FILLER_OFFSET + BUNDLE_FILLER_LENGTH;
        Buffer.BlockCopy(data, tail, bundle, BUNDLE_FILLER_OFFSET, data.Length - tail);
        return bundle;
    }

    private static void FinishBundle(int id, LuaFunctionHandle? callback, AssetBundle? bundle)
    {
        _assetBundleRoutineMap.Remove(id);
        _assetBundleCreateRequestMap.Remove(id);
        // A bundle nobody receives would keep its name taken for the rest of the run.
        if (!Call(callback, id, bundle)) bundle?.Unload(false);
    }

    /// <summary>Calls the script function once and releases it; false when there was none or its VM is gone.</summary>
    private static bool Call<T>(LuaFunctionHandle? callback, int id, T result)
    {
        if (callback is null) return false;
        using (callback)
        {
            if (!callback.IsAlive) return false;
            callback.Invoke(id, result);
            return true;
        }
    }
}
