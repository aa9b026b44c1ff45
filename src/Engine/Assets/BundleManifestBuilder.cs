using System.Security.Cryptography;
using Engine.Assets.Internal;

namespace Engine.Assets;

/// <summary>
/// Makes the build manifest from the bundle files of a build: each bundle's direct dependencies as
/// given, the hash of its content and the SHA-256 digest of its file. For tools and tests; mistakes
/// (a file that is not a bundle, a repeated name, a dependency outside the build) are thrown.
/// </summary>
public sealed class BundleManifestBuilder
{
    private readonly List<(string Name, BundleHash Hash, string Digest, string[] DirectDependencies)> _bundles = new();

    public BundleManifestBuilder Add(string bundleName, byte[] bundleFile, IEnumerable<string>? directDependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentNullException.ThrowIfNull(bundleFile);
        if (_bundles.Any(b => b.Name == bundleName)) throw new ArgumentException($"the bundle \"{bundleName}\" is already in the manifest", nameof(bundleName));
        var dependencies = directDependencies?.ToArray() ?? [];
        if (dependencies.Contains(bundleName)) throw new ArgumentException($"the bundle \"{bundleName}\" cannot depend on itself", nameof(directDependencies));
        _bundles.Add((bundleName, ComputeHash(bundleFile), ComputeDigest(bundleFile), dependencies));
        return this;
    }

    /// <summary>The manifest; throws an <see cref="InvalidOperationException"/> when a dependency is not one of the added bundles.</summary>
    public BundleManifest Build()
    {
        try
        {
            return new BundleManifest(_bundles);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    /// <summary>The manifest bundle's file: the bundle <see cref="BundleManifest.BundleName"/> holding the manifest.</summary>
    public byte[] BuildManifestBundle() => new BundleWriter(BundleManifest.BundleName).AddManifest(Build()).ToBytes();

    /// <summary>The hash of a bundle file's content (not of its archive's bytes); throws an <see cref="InvalidDataException"/> for a file that is not a bundle.</summary>
    public static BundleHash ComputeHash(byte[] bundleFile) =>
        (BundleReader.TryRead(bundleFile, out var error) ?? throw new InvalidDataException($"not a bundle: {error}")).ContentHash();

    /// <summary>The SHA-256 digest of the file's bytes as 64 lower-case hexadecimal digits, the form the manifest keeps.</summary>
    public static string ComputeDigest(byte[] bundleFile) => Convert.ToHexStringLower(SHA256.HashData(bundleFile));
}
