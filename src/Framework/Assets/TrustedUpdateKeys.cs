using System.Security.Cryptography;

namespace AssetBundles;

/// <summary>
/// The public keys whose signatures the game accepts on an update set. They are built into the
/// framework from the build property <c>UpdateTrustedKeys</c> (PEM files of public keys, separated
/// by ";"); its default is the development key shipped in the repository, which must be replaced for
/// a release.
/// </summary>
public static class TrustedUpdateKeys
{
    private const string ResourcePrefix = "UpdateTrustedKeys/";

    private static Dictionary<string, ECDsa>? s_keys;

    /// <summary>The trusted keys by key id.</summary>
    internal static IReadOnlyDictionary<string, ECDsa> Keys => s_keys ??= Load();

    /// <summary>The ids of the trusted keys.</summary>
    public static string[] KeyIds => Keys.Keys.Order(StringComparer.Ordinal).ToArray();

    internal static ECDsa? Find(string keyId) => Keys.GetValueOrDefault(keyId);

    private static Dictionary<string, ECDsa> Load()
    {
        var keys = new Dictionary<string, ECDsa>(StringComparer.Ordinal);
        var assembly = typeof(TrustedUpdateKeys).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            var pem = new StreamReader(stream).ReadToEnd();
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                Logger.LogError($"TrustedUpdateKeys: {resource} is not a public key in PEM form: {e.Message}");
                key.Dispose();
                continue;
            }
            keys[UpdateSignature.KeyIdOf(key)] = key;
        }
        if (keys.Count == 0) Logger.LogError("TrustedUpdateKeys: no trusted key is built in; every update set will be refused");
        return keys;
    }
}
