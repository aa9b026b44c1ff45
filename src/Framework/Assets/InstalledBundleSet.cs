using System.Security.Cryptography;
using Engine.Assets;

namespace AssetBundles;

/// <summary>The bundle set the game runs on, its manifest's version, and whether it came from an update.</summary>
internal sealed record InstalledSet(BundleManifest? Manifest, long SetVersion, bool FromUpdate);

/// <summary>
/// The installed bundle set: the manifest of the last update in the persistent folder when its
/// signature verifies with a trusted key, else the packaged manifest (which ships with the game and is
/// trusted as it is). Every downloaded copy of a bundle is taken only when its SHA-256 digest is the
/// one that manifest lists. Downloaded script bundles live in the persistent platform folder, the
/// others in the persistent "AssetBundles" folder.
/// </summary>
internal static class InstalledBundleSet
{
    public static string ManifestPath => AssetBundleUtility.GetPersistentDataPath(BundleManifest.BundleName);

    public static string SignaturePath => AssetBundleUtility.GetPersistentDataPath(UpdateSignature.FileName);

    /// <summary>The installed set; first completes an install that an interrupted run had committed to.</summary>
    public static InstalledSet Read()
    {
        StagedInstall.ResumeInterrupted();
        if (File.Exists(ManifestPath))
        {
            try
            {
                var (manifest, version) = Verify(ReadCapped(ManifestPath, AssetBundle.MaxBundleBytes), ReadCapped(SignaturePath, UpdateSignature.MaxFileBytes));
                return new InstalledSet(manifest, version, FromUpdate: true);
            }
            catch (Exception e) when (e is UpdateSetRefusedException or IOException or UnauthorizedAccessException)
            {
                Logger.LogError($"The installed update set is refused ({e.Message}); using the packaged bundles");
            }
        }
        return ReadPackaged();
    }

    private static InstalledSet ReadPackaged()
    {
        var path = AssetBundleUtility.GetStreamingAssetsFilePath(BundleManifest.BundleName);
        if (!File.Exists(path)) return new InstalledSet(null, 0, FromUpdate: false);
        try
        {
            var manifest = BundleManifest.ReadBundleFile(ReadCapped(path, AssetBundle.MaxBundleBytes));
            var signature = path + UpdateSignature.FileSuffix;
            long version = File.Exists(signature) ? UpdateSignature.Parse(ReadCapped(signature, UpdateSignature.MaxFileBytes)).SetVersion : 0;
            return new InstalledSet(manifest, version, FromUpdate: false);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"The packaged manifest {path} cannot be read: {e.Message}");
            return new InstalledSet(null, 0, FromUpdate: false);
        }
    }

    /// <summary>
    /// Checks a manifest bundle file against its signature file before reading it: a trusted key, a
    /// matching signature, a set version of at least <paramref name="lowestVersion"/>, then a sound
    /// manifest. Throws an <see cref="UpdateSetRefusedException"/> saying why not. Touches no engine
    /// state, so it runs on a worker thread.
    /// </summary>
    public static (BundleManifest Manifest, long SetVersion) Verify(byte[] manifestBundle, byte[] signatureFile, long lowestVersion = 0)
    {
        UpdateSignature signature;
        try
        {
            signature = UpdateSignature.Parse(signatureFile);
        }
        catch (FormatException e)
        {
            throw new UpdateSetRefusedException("its signature file is unreadable: " + e.Message);
        }
        var key = TrustedUpdateKeys.Find(signature.KeyId) ?? throw new UpdateSetRefusedException($"it is signed by the unknown key {signature.KeyId}");
        if (!signature.Verifies(manifestBundle, key)) throw new UpdateSetRefusedException("its signature does not match its manifest");
        if (signature.SetVersion < lowestVersion)
            throw new UpdateSetRefusedException($"its set version {signature.SetVersion} is older than the installed {lowestVersion}");
        try
        {
            return (BundleManifest.ReadBundleFile(manifestBundle), signature.SetVersion);
        }
        catch (FormatException e)
        {
            throw new UpdateSetRefusedException("its manifest is malformed: " + e.Message);
        }
    }

    /// <summary>
    /// The bundles of an installed update whose downloaded copy is missing or not the one its manifest
    /// lists (removed or swapped on the device), among those the packaged copy cannot stand in for.
    /// Hashes files, so it runs on a worker thread.
    /// </summary>
    public static HashSet<string> DamagedDownloads(InstalledSet installed)
    {
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        if (!installed.FromUpdate || installed.Manifest is not { } manifest) return damaged;
        var packaged = ReadPackaged().Manifest;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var expected = manifest.GetDigest(name);
            if (packaged?.GetDigest(name) == expected) continue;
            var path = PersistentPath(name);
            try
            {
                if (!File.Exists(path) || Digest(ReadCapped(path, AssetBundle.MaxBundleBytes)) != expected) damaged.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                damaged.Add(name);
            }
        }
        return damaged;
    }

    public static string Digest(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>The script bundles ("lua.ab", "config.ab" and its language variants), read by the VM manager.</summary>
    public static bool IsScriptBundle(string name) =>
        name == LuaVmManager.LuaAssetbundleName || name.StartsWith(LuaVmManager.ConfigAssetbundleStem, StringComparison.Ordinal);

    /// <summary>Where the downloaded copy of a bundle lives, resolved and confined to its folder.</summary>
    public static string PersistentPath(string name) =>
        IsScriptBundle(name) ? AssetBundleUtility.Confined(Define.persistentAssetsPath, name) : AssetBundleUtility.GetPersistentDataPath(name);

    /// <summary>
    /// The bytes of a bundle's downloaded copy when it is there and its digest is the manifest's;
    /// otherwise null, with a logged error for a copy that does not match.
    /// </summary>
    public static byte[]? VerifiedPersistentCopy(string name, BundleManifest? manifest)
    {
        var path = PersistentPath(name);
        if (!File.Exists(path)) return null;
        var expected = manifest?.GetDigest(name);
        try
        {
            var data = ReadCapped(path, AssetBundle.MaxBundleBytes);
            if (expected is not null && Digest(data) == expected) return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"The downloaded {name} cannot be read ({e.Message}); using the packaged copy");
            return null;
        }
        Logger.LogError(expected is null
            ? $"The downloaded {name} is not in the installed manifest; using the packaged copy"
            : $"The downloaded {name} does not match the installed manifest's digest; using the packaged copy");
        return null;
    }

    public static byte[] ReadCapped(string path, long maxBytes)
    {
        var length = new FileInfo(path).Length;
        if (length > maxBytes) throw new IOException($"{path} has {length} bytes, more than the {maxBytes} allowed");
        return File.ReadAllBytes(path);
    }
}

/// <summary>Why an update set is not installed.</summary>
public sealed class UpdateSetRefusedException(string reason) : Exception(reason);
