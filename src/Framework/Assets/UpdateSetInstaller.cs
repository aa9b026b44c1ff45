using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Scripting;
using Engine.Web;

namespace AssetBundles;

/// <summary>What an update check ended with.</summary>
[ScriptFacing]
public sealed class UpdateResult
{
    public bool Succeeded { get; init; }

    /// <summary>Why the set was refused or the check failed; empty on success.</summary>
    public string Reason { get; init; } = "";

    /// <summary>The bundles installed, in the set's order.</summary>
    public string[] Updated { get; init; } = [];

    /// <summary>The installed names joined with ",", for scripts.</summary>
    public string UpdatedNames => string.Join(",", Updated);

    public long SetVersion { get; init; }

    /// <summary>True when a script bundle was among those installed: new scripts run only in a new VM.</summary>
    public bool ScriptsUpdated => Updated.Any(InstalledBundleSet.IsScriptBundle);
}

/// <summary>
/// Installs an update set: a folder (at an https address; http only on the loopback, and local files,
/// for development and tests) holding the manifest bundle "AssetBundles", its signature
/// "AssetBundles.sig" and the bundles. The check runs as a routine on the bundle manager's node:
/// <list type="number">
/// <item>a staging folder left by an interrupted run is discarded;</item>
/// <item>the manifest and its signature are downloaded and verified before the manifest is read (off
/// the main thread): a trusted key, a matching signature, a set version not lower than the installed one;</item>
/// <item>every bundle whose hash differs from the installed manifest's, or whose downloaded copy went
/// missing or was swapped on the device, is downloaded into the staging folder, each checked against the
/// verified manifest's SHA-256 digest as it arrives;</item>
/// <item>a commit journal is written, then the staged bundles move into place, then the signature and
/// last the manifest (<see cref="StagedInstall"/>: an interrupted commit is completed at the next start).</item>
/// </list>
/// Any failure refuses the whole set with a logged reason; what is installed stays as it was, and the
/// next check fetches the set again. Downloads are bounded by a deadline, an idle timeout and the bundle size cap.
/// </summary>
[ScriptFacing]
public static class UpdateSetInstaller
{
    internal static TimeSpan IdleTimeout { get; set; } = WebRequest.DefaultIdleTimeout;
    internal static TimeSpan Deadline { get; set; } = WebRequest.DefaultDeadline;

    internal static string StagingFolder => StagedInstall.Folder;

    /// <summary>
    /// Starts a check of the set at <paramref name="baseUrl"/>. <paramref name="onProgress"/> gets
    /// (bundle number, bundle count, name) before each download; <paramref name="onDone"/> gets the
    /// <see cref="UpdateResult"/>.
    /// </summary>
    public static void Start(string baseUrl, LuaFunctionHandle? onProgress, LuaFunctionHandle? onDone) =>
        AssetBundleManager.Instance.StartRoutine(Run(baseUrl,
            (index, count, name) =>
            {
                if (onProgress is { IsAlive: true }) Guarded(() => onProgress.Invoke(index, count, name));
            },
            result =>
            {
                onProgress?.Dispose();
                if (onDone is null) return;
                using (onDone)
                    if (onDone.IsAlive) Guarded(() => onDone.Invoke(result));
            }));

    // A failing script callback is logged; it must not end the check before it reports.
    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Logger.LogError("UpdateSetInstaller: a script callback failed: " + e.Message);
        }
    }

    /// <summary>The check as a routine, for the host's own callers.</summary>
    public static IEnumerator Run(string baseUrl, Action<int, int, string>? progress, Action<UpdateResult> done)
    {
        var result = new UpdateResult[1];
        yield return Check(baseUrl ?? "", progress, r => result[0] = r);
        StagedInstall.Discard();
        if (!result[0].Succeeded) Logger.LogError($"UpdateSetInstaller: the update set at {baseUrl} is refused: {result[0].Reason}");
        done(result[0]);
    }

    private static IEnumerator Check(string baseUrl, Action<int, int, string>? progress, Action<UpdateResult> done)
    {
        if (AddressProblem(baseUrl) is { } problem)
        {
            done(Failed(problem));
            yield break;
        }
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        // Reading the installed set completes an install an interrupted run had committed to; anything else staged goes.
        var installed = InstalledBundleSet.Read();
        StagedInstall.Discard();

        var manifestBytes = new Download(baseUrl + BundleManifest.BundleName, AssetBundle.MaxBundleBytes);
        var signatureBytes = new Download(baseUrl + UpdateSignature.FileName, UpdateSignature.MaxFileBytes);
        yield return manifestBytes.Run();
        yield return signatureBytes.Run();
        if ((manifestBytes.Error ?? signatureBytes.Error) is { } downloadError)
        {
            done(Failed(downloadError));
            yield break;
        }

        var verifying = Task.Run(() => InstalledBundleSet.Verify(manifestBytes.Data, signatureBytes.Data, installed.SetVersion));
        yield return verifying;
        if (verifying.Exception?.InnerException is { } refused)
        {
            done(Failed(refused.Message));
            yield break;
        }
        var (remote, version) = verifying.Result;

        // What changed, and what of the installed update is missing or was swapped on the device.
        var damaged = Task.Run(() => InstalledBundleSet.DamagedDownloads(installed));
        yield return damaged;
        var repairs = damaged.Exception is null ? damaged.Result : [];
        var names = remote.GetAllAssetBundles()
            .Where(n => installed.Manifest is not { } local || !local.Contains(n) || local.GetAssetBundleHash(n) != remote.GetAssetBundleHash(n) || repairs.Contains(n))
            .ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            progress?.Invoke(i + 1, names.Length, name);
            var bundle = new Download(baseUrl + EscapePath(name), AssetBundle.MaxBundleBytes);
            yield return bundle.Run();
            if (bundle.Error is { } error)
            {
                done(Failed(error));
                yield break;
            }
            var staging = Task.Run(() => StagedInstall.Stage(name, bundle.Data, remote.GetDigest(name)!));
            yield return staging;
            if (staging.Exception?.InnerException is { } failed)
            {
                done(Failed(failed.Message));
                yield break;
            }
        }

        if (names.Length == 0 && version == installed.SetVersion)
        {
            done(new UpdateResult { Succeeded = true, SetVersion = version });
            yield break;
        }
        try
        {
            StagedInstall.Commit(names, manifestBytes.Data, signatureBytes.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            done(Failed("it could not be installed: " + e.Message));
            yield break;
        }
        done(new UpdateResult { Succeeded = true, Updated = names, SetVersion = version });
    }

    /// <summary>Null for an address an update may come from; otherwise why not.</summary>
    internal static string? AddressProblem(string url)
    {
        if (url.Length == 0) return "no update address is set";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return File.Exists(url) || Directory.Exists(url) ? null : $"\"{url}\" is not an address";
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return $"update addresses must be https (\"{url}\" is not)";
    }

    private static string EscapePath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    private static UpdateResult Failed(string reason) => new() { Succeeded = false, Reason = reason };

    /// <summary>One bounded download.</summary>
    private sealed class Download(string url, long maxBytes)
    {
        public byte[] Data { get; private set; } = [];

        public string? Error { get; private set; }

        public IEnumerator Run()
        {
            using var request = WebRequest.Get(url).SetLimits(maxBytes, Deadline, IdleTimeout).Send();
            yield return request;
            if (request.Error.Length > 0) Error = $"cannot download {url}: {request.Error}";
            else Data = request.Data;
        }
    }
}
