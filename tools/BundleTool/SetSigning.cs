using System.Security.Cryptography;
using AssetBundles;
using Engine.Assets;

namespace BundleTool;

/// <summary>Key pairs for update sets, and the signature file written beside a set's manifest bundle.</summary>
internal static class SetSigning
{
    /// <summary>Writes a new ECDSA P-256 key pair: the private key (PKCS#8) and the public key, both PEM.</summary>
    public static void WriteKeyPair(string privateKeyFile, string publicKeyFile, TextWriter report)
    {
        if (File.Exists(privateKeyFile)) throw new BuildError($"\"{privateKeyFile}\" exists already; a key file is never overwritten");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyFile))!);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(publicKeyFile))!);
            File.WriteAllText(privateKeyFile, key.ExportPkcs8PrivateKeyPem() + "\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privateKeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(publicKeyFile, key.ExportSubjectPublicKeyInfoPem() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"cannot write the key pair: {e.Message}");
        }
        report.WriteLine($"wrote the private key {privateKeyFile} and the public key {publicKeyFile} (key id {UpdateSignature.KeyIdOf(key)})");
    }

    public static ECDsa LoadPrivateKey(string file)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256) throw new BuildError($"{file}: not a P-256 key");
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildError($"{file}: not a readable private key in PEM form: {e.Message}");
        }
    }

    /// <summary>The version of the set whose manifest lies in <paramref name="folder"/>; 0 when it is not signed.</summary>
    public static long VersionIn(string folder)
    {
        var file = Path.Combine(folder, UpdateSignature.FileName);
        if (!File.Exists(file)) return 0;
        try
        {
            return UpdateSignature.Parse(File.ReadAllBytes(file)).SetVersion;
        }
        catch (FormatException e)
        {
            throw new BuildError($"{file}: {e.Message}");
        }
    }

    /// <summary>Signs the manifest bundle in <paramref name="outputFolder"/> as set <paramref name="setVersion"/>.</summary>
    public static void SignSet(string outputFolder, ECDsa key, long setVersion, TextWriter report)
    {
        var manifest = File.ReadAllBytes(Path.Combine(outputFolder, BundleManifest.BundleName));
        var signature = UpdateSignature.Sign(manifest, setVersion, key);
        OutputFiles.WriteIfChanged(outputFolder, UpdateSignature.FileName, signature.ToBytes(), $"set version {setVersion}, key {signature.KeyId}", report);
    }
}
