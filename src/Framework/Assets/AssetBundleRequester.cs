using System.Collections;
using System.Security.Cryptography;
using AssetBundles.Internal;
using Engine.Assets;
using Engine.Core;
using Engine.Web;

namespace AssetBundles;

/// <summary>
/// Reads one bundle file and loads the bundle from its bytes. The reading runs as a routine on the
/// manager's node, which survives scene loads; should the routine still be stopped before the load
/// began, the requester finishes as failed instead of holding its slot for ever. A downloaded copy
/// whose SHA-256 digest differs from the installed manifest's (or that no manifest lists) is logged
/// and the packaged copy read instead.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetBundleRequester : BaseAssetRequester
{
    private static readonly LoaderPool<AssetBundleRequester> s_pool = new();

    public string url = "";
    private AssetBundleLoadRequest? assetbundleCreateRequest;
    private Routine? requestRoutine;
    private bool isOver;

    internal static LoaderPool<AssetBundleRequester> Pool => s_pool;

    public static AssetBundleRequester Get() => s_pool.Get(sequence => new AssetBundleRequester { Sequence = sequence });

    public static void Recycle(AssetBundleRequester creater) => s_pool.Recycle(creater);

    public void Init(string name, string url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        assetbundleCreateRequest = null;
        requestRoutine = null;
        isOver = false;
    }

    public override AssetBundle? assetbundle
    {
        get => assetbundleCreateRequest?.Bundle;
        set { }
    }

    public override void Start() => requestRoutine = AssetBundleManager.Instance.StartRoutine(Request());

    private IEnumerator Request()
    {
        byte[] data = [];
        string failure = "";
        yield return Fetch(url, bytes => data = bytes, error => failure = error);
        if (failure.Length == 0 && AssetBundleUtility.IsPersistentUrl(url))
        {
            // A downloaded copy counts only when the installed manifest lists its digest.
            var expected = AssetBundleManager.Instance.curManifest?.GetAssetBundleDigest(assetbundleName);
            var digesting = Task.Run(() => Convert.ToHexStringLower(SHA256.HashData(data)));
            yield return digesting;
            if (digesting.Result != expected)
            {
                Logger.LogError(expected is null
                    ? $"Downloaded assetbundle {assetbundleName} is not in the installed manifest; using the packaged copy"
                    : $"Downloaded assetbundle {assetbundleName} does not match the manifest's digest; using the packaged copy");
                url = AssetBundleUtility.GetStreamingAssetsFilePath(assetbundleName);
                yield return Fetch(url, bytes => data = bytes, error => failure = error);
            }
        }
        if (failure.Length > 0)
        {
            EngineLog.LogError("SendRequest error " + failure + "," + url);
            isOver = true;
            yield break;
        }
        assetbundleCreateRequest = AssetBundle.LoadFromMemoryAsync(data);
    }

    private static IEnumerator Fetch(string address, Action<byte[]> received, Action<string> failed)
    {
        using var request = WebRequest.Get(address).Send();
        yield return request;
        if (request.Error.Length > 0) failed(request.Error);
        else received(request.Data);
    }

    public override void Update()
    {
        if (isOver) return;
        if (assetbundleCreateRequest is not null)
        {
            isOver = assetbundleCreateRequest.IsDone;
            if (isOver && assetbundleCreateRequest.Bundle is null) Logger.LogError(url + " load error");
        }
        else if (requestRoutine is { IsDone: true })
        {
            Logger.LogError(url + " request was stopped before the bundle was read");
            isOver = true;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleCreateRequest?.Progress ?? 0f;

    public override void Dispose()
    {
        if (requestRoutine is { IsDone: false }) requestRoutine.Stop();
        requestRoutine = null;
        assetbundleCreateRequest = null;
        base.Dispose();
        Recycle(this);
    }
}
