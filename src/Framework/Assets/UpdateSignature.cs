using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace AssetBundles;

/// <summary>
/// The signature of an update set, kept beside its manifest bundle as "AssetBundles.sig": the set's
/// version (a number that only grows from one published set to the next), the id of the signing key,
/// and an ECDSA P-256 / SHA-256 signature over a fixed prefix, the version and the exact bytes of the
/// manifest bundle file. Stored as JSON: <c>{ "setVersion": 7, "keyId": "16 hex digits", "signature": "base64" }</c>.
/// </summary>
public sealed class UpdateSignature
{
    public const string FileSuffix = ".sig";
    public const string FileName = Engine.Assets.BundleManifest.BundleName + FileSuffix;
    public const int MaxFileBytes = 4096;

    private static readonly byte[] s_prefix = Encoding.ASCII.GetBytes("game-update-set\n");

    private UpdateSignature(long setVersion, string keyId, byte[] signature)
    {
        SetVersion = setVersion;
        KeyId = keyId;
        Signature = signature;
    }

    public long SetVersion { get; }

    public string KeyId { get; }

    public byte[] Signature { get; }

    /// <summary>Signs a manifest bundle file as set <paramref name="setVersion"/> with a private key.</summary>
    public static UpdateSignature Sign(byte[] manifestBundle, long setVersion, ECDsa privateKey)
    {
        if (setVersion < 0) throw new ArgumentOutOfRangeException(nameof(setVersion), "a set version is not negative");
        var signature = privateKey.SignData(Payload(manifestBundle, setVersion), HashAlgorithmName.SHA256);
        return new UpdateSignature(setVersion, KeyIdOf(privateKey), signature);
    }

    /// <summary>Whether <paramref name="publicKey"/> signed exactly these manifest bytes as this version.</summary>
    public bool Verifies(byte[] manifestBundle, ECDsa publicKey) =>
        publicKey.VerifyData(Payload(manifestBundle, SetVersion), Signature, HashAlgorithmName.SHA256);

    /// <summary>A key's id: the first 8 bytes of the SHA-256 of its public key in the standard encoding, in hexadecimal.</summary>
    public static string KeyIdOf(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("setVersion", SetVersion);
            json.WriteString("keyId", KeyId);
            json.WriteString("signature", Convert.ToBase64String(Signature));
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the stored form; throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static UpdateSignature Parse(byte[] file)
    {
        if (file.Length > MaxFileBytes) throw new FormatException($"a signature file has at most {MaxFileBytes} bytes");
        try
        {
            using var document = JsonDocument.Parse(file, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("setVersion", out var version) || !version.TryGetInt64(out long setVersion) || setVersion < 0
                || !root.TryGetProperty("keyId", out var key) || key.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("signature", out var signature) || signature.ValueKind != JsonValueKind.String)
                throw new FormatException("a signature needs \"setVersion\" (a whole number, not negative), \"keyId\" and \"signature\"");
            return new UpdateSignature(setVersion, key.GetString()!, Convert.FromBase64String(signature.GetString()!));
        }
        catch (JsonException e)
        {
            throw new FormatException("the signature is not valid JSON: " + e.Message, e);
        }
    }

    private static byte[] Payload(byte[] manifestBundle, long setVersion)
    {
        var payload = new byte[s_prefix.Length + sizeof(long) + manifestBundle.Length];
        s_prefix.CopyTo(payload, 0);
        BinaryPrimitives.WriteInt64BigEndian(payload.AsSpan(s_prefix.Length), setVersion);
        manifestBundle.CopyTo(payload, s_prefix.Length + sizeof(long));
        return payload;
    }
}
