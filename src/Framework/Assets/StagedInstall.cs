using System.Text.Json;
using AssetBundles.Internal;
using Engine.Assets;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// The staging folder of an update ("Temp/update" in the persistent folder): the downloaded bundles under
/// "bundles/", each checked against the signed manifest as it arrives; then, once all are in, the commit
/// journal: the manifest, its signature and last "commit.json" with the names to move. From the journal
/// on the install is decided: an interrupted run's journal is completed at the next start (moves, the
/// signature, and last the manifest), so a set is never left half installed. A staging folder without a
/// journal is discarded.
/// </summary>
internal static class StagedInstall
{
    private const string JournalName = "commit.json";

    public static string Folder => AssetBundleUtility.GetPersistentTempPath("update");

    private static string BundlesFolder => Path.Combine(Folder, "bundles");
    private static string JournalPath => Path.Combine(Folder, JournalName);
    private static string ManifestPath => Path.Combine(Folder, "manifest");
    private static string SignaturePath => Path.Combine(Folder, "manifest.sig");

    /// <summary>Checks a downloaded bundle against the verified manifest's digest and writes it into the staging folder.</summary>
    public static void Stage(string name, byte[] data, string digest)
    {
        if (InstalledBundleSet.Digest(data) != digest) throw new UpdateSetRefusedException($"the downloaded {name} does not match the manifest's digest");
        var path = AssetBundleUtility.Confined(BundlesFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Writes the journal (the decision to install), then completes the install.</summary>
    public static void Commit(string[] names, byte[] manifest, byte[] signature)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(ManifestPath, manifest);
        File.WriteAllBytes(SignaturePath, signature);
        var journal = JournalPath + ".tmp";
        File.WriteAllBytes(journal, JsonSerializer.SerializeToUtf8Bytes(names));
        File.Move(journal, JournalPath, overwrite: true);
        Complete(names, manifest, signature);
    }

    /// <summary>
    /// Completes the install that an interrupted run had committed to, when its journal is there and its
    /// manifest's signature still verifies; otherwise leaves the staging folder to be discarded. Logged either way.
    /// </summary>
    public static void ResumeInterrupted()
    {
        if (!File.Exists(JournalPath)) return;
        try
        {
            var manifest = InstalledBundleSet.ReadCapped(ManifestPath, AssetBundle.MaxBundleBytes);
            var signature = InstalledBundleSet.ReadCapped(SignaturePath, UpdateSignature.MaxFileBytes);
            var (verified, _) = InstalledBundleSet.Verify(manifest, signature);
            var names = JsonSerializer.Deserialize<string[]>(InstalledBundleSet.ReadCapped(JournalPath, AssetBundle.MaxTableOfContentsBytes)) ?? [];
            if (names.Any(n => !verified.Contains(n))) throw new UpdateSetRefusedException("the journal names a bundle its manifest does not list");
            Complete(names, manifest, signature, verified);
            EngineLog.LogWarning($"UpdateSetInstaller: completed the install of {names.Length} bundle(s) that an interrupted run had begun");
        }
        catch (Exception e) when (e is UpdateSetRefusedException or IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            Logger.LogError($"UpdateSetInstaller: the install an interrupted run left cannot be completed ({e.Message}); it is discarded");
            Discard();
        }
    }

    /// <summary>
    /// Moves the staged bundles into place (one already moved is skipped; with <paramref name="recheck"/>, one
    /// whose digest is not the manifest's stays out), then writes the signature and, last, the manifest.
    /// </summary>
    private static void Complete(string[] names, byte[] manifest, byte[] signature, BundleManifest? recheck = null)
    {
        foreach (var name in names)
        {
            var staged = AssetBundleUtility.Confined(BundlesFolder, name);
            if (!File.Exists(staged)) continue;
            if (recheck is not null && InstalledBundleSet.Digest(File.ReadAllBytes(staged)) != recheck.GetDigest(name)) continue;
            var target = InstalledBundleSet.PersistentPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, overwrite: true);
        }
        DownloadedBundleFiles.Forget();
        Replace(InstalledBundleSet.SignaturePath, signature);
        Replace(InstalledBundleSet.ManifestPath, manifest);
        Discard();
    }

    private static void Replace(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = Path.Combine(Folder, "replacing.tmp");
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    public static void Discard()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"UpdateSetInstaller: cannot remove the staging folder {Folder}: {e.Message}");
        }
    }
}
