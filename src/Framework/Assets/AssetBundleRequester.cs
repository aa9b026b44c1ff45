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
/// and the packaged copy read instead. A local file is read at its exact size and opened as a bundle on
/// the same worker; a web address is downloaded, then opened on another.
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
        if (WebRequest.LocalPath(url) is not null)
        {
            // A local file: read at its exact size and opened as a bundle on one worker.
            var local = ReadLocalAsync();
            yield return local;
            if (local.Result.Refusal is { } refusal) Logger.LogError(refusal);
            url = local.Result.Url;
            if (local.Result.Failure.Length > 0) Fail(local.Result.Failure);
            else assetbundleCreateRequest = local.Result.Load;
            yield break;
        }
        byte[] data = [];
        string failure = "";
        yield return Fetch(url, bytes => data = bytes, error => failure = error);
        if (failure.Length > 0)
        {
            Fail(failure);
            yield break;
        }
        assetbundleCreateRequest = AssetBundle.LoadFromMemoryAsync(data);
    }

    private void Fail(string failure)
    {
        EngineLog.LogError("SendRequest error " + failure + "," + url);
        isOver = true;
    }

    private sealed record LocalRead(AssetBundleLoadRequest? Load, string Failure, string Url, string? Refusal);

    /// <summary>
    /// Reads the bundle's local file on a worker and opens it there. A downloaded copy counts only when
    /// the installed manifest lists its digest; otherwise, or when it cannot be read, the packaged copy
    /// is read instead (the reason comes back to be logged on the main thread). A packaged copy that is
    /// missing while a downloaded one is there means the listing of downloads is out of date: it is
    /// listed again and the downloaded copy checked and taken.
    /// </summary>
    private Task<LocalRead> ReadLocalAsync()
    {
        string name = assetbundleName;
        bool downloaded = AssetBundleUtility.IsPersistentUrl(url);
        string? expected = AssetBundleManager.Instance.curManifest?.GetAssetBundleDigest(name);
        string packaged = downloaded ? AssetBundleUtility.GetStreamingAssetsFilePath(name) : url;
        bool mayBeDownloaded = downloaded || BundleManifest.IsPlainBundleName(name);
        return Task.Run(() =>
        {
            string persistent = url;
            if (!downloaded)
            {
                var data = ReadFile(packaged, out var failure);
                if (data is not null || !mayBeDownloaded) return Opened(data, failure, packaged, null);
                persistent = AssetBundleUtility.GetPersistentFilePath(name);
                if (!File.Exists(AssetBundleUtility.FileUrlToPath(persistent))) return Opened(data, failure, packaged, null);
                DownloadedBundleFiles.Forget();
            }
            var copy = ReadFile(persistent, out var problem);
            if (copy is not null && expected is not null && Convert.ToHexStringLower(SHA256.HashData(copy)) == expected)
                return Opened(copy, "", persistent, null);
            var refusal = copy is null ? $"Downloaded assetbundle {name} cannot be read ({problem}); using the packaged copy"
                : expected is null ? $"Downloaded assetbundle {name} is not in the installed manifest; using the packaged copy"
                : $"Downloaded assetbundle {name} does not match the manifest's digest; using the packaged copy";
            var packagedCopy = ReadFile(packaged, out var packagedFailure);
            return Opened(packagedCopy, packagedFailure, packaged, refusal);
        });
    }

    private static LocalRead Opened(byte[]? data, string failure, string address, string? refusal) =>
        new(data is null ? null : AssetBundle.ReadFromMemory(data), failure, address, refusal);

    /// <summary>The file an address names, within the game's folders and the bundle size cap; null and the reason when not.</summary>
    private static byte[]? ReadFile(string address, out string failure)
    {
        failure = "";
        var path = WebRequest.LocalPath(address) ?? "";
        if (GameFolders.Refusal(path) is { } refusal) failure = $"\"{path}\" {refusal}";
        else if (!File.Exists(path)) failure = "file not found: " + path;
        else
        {
            try
            {
                return AssetBundle.ReadFileCapped(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        return null;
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
