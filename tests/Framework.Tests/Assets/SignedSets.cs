using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using AssetBundles;
using Engine.Assets;

namespace Framework.Tests.Assets;

/// <summary>Update sets as the packing tool signs them: a manifest bundle of given bundle files and its signature.</summary>
public static class SignedSets
{
    /// <summary>The development key that the game trusts by default.</summary>
    public static ECDsa DevelopmentKey()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(DevelopmentKeyFile));
        return key;
    }

    public static string DevelopmentKeyFile => Path.Combine(RepositoryRoot(), "keys", "development-update-key.pem");

    /// <summary>The manifest bundle of <paramref name="bundles"/> and its signature as set <paramref name="version"/>.</summary>
    public static (byte[] Manifest, byte[] Signature) Make(IEnumerable<(string Name, byte[] File)> bundles, long version = 1, ECDsa? key = null)
    {
        var builder = new BundleManifestBuilder();
        foreach (var (name, file) in bundles) builder.Add(name, file);
        var manifest = builder.BuildManifestBundle();
        using var own = key is null ? DevelopmentKey() : null;
        return (manifest, UpdateSignature.Sign(manifest, version, key ?? own!).ToBytes());
    }

    /// <summary>Writes a signed manifest of <paramref name="bundles"/> into the persistent folder, as an installed update.</summary>
    public static void Install(IEnumerable<(string Name, byte[] File)> bundles, long version = 1)
    {
        var (manifest, signature) = Make(bundles, version);
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath(BundleManifest.BundleName), manifest);
        File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath(UpdateSignature.FileName), signature);
    }

    private static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
