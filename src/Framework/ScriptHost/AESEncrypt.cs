using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace GameEngine;

/// <summary>
/// Decryption of packed script files. A file that begins with the six ASCII bytes "Vanrok" holds,
/// after them, the script encrypted with AES-256 in ECB mode with PKCS#7 padding; anything else is a
/// plain script and passes through unchanged.
/// <para>
/// The key is the UTF-8 text of a 32-character setting shared with the tool that packs the script
/// bundles. It comes from the environment variable <see cref="KeyVariable"/> when set, else from the
/// build property <c>ScriptKey</c> (compiled into the assembly's metadata), whose default keeps
/// bundles packed with the default key loading.
/// </para>
/// </summary>
public static class AESEncrypt
{
    public const string Magic = "Vanrok";
    public const string KeyVariable = "GAME_SCRIPT_KEY";
    public const string KeyMetadata = "ScriptKey";
    private const int KeyBytes = 32;

    private static readonly byte[] s_magic = Encoding.ASCII.GetBytes(Magic);
    private static byte[]? s_key;

    /// <summary>Whether the bytes begin with the magic of the encrypted form.</summary>
    public static bool IsPacked(byte[] data) => data.Length >= s_magic.Length && data.AsSpan(0, s_magic.Length).SequenceEqual(s_magic);

    /// <summary>The script bytes: decrypted when they carry the magic, otherwise the same array.</summary>
    public static byte[] Decrypt(byte[] data)
    {
        if (!IsPacked(data)) return data;
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.DecryptEcb(data.AsSpan(s_magic.Length), PaddingMode.PKCS7);
    }

    /// <summary>Encrypts a script into the packed file form (the magic, then the ciphertext); used by the packing tools and tests.</summary>
    public static byte[] Encrypt(byte[] script)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        var cipher = aes.EncryptEcb(script, PaddingMode.PKCS7);
        var result = new byte[s_magic.Length + cipher.Length];
        s_magic.CopyTo(result, 0);
        cipher.CopyTo(result, s_magic.Length);
        return result;
    }

    /// <summary>The AES key from the environment or the build setting; a malformed override is logged and the build's key used.</summary>
    internal static byte[] Key => s_key ??= ReadKey();

    private static byte[] ReadKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            var bytes = Encoding.UTF8.GetBytes(fromEnvironment);
            if (bytes.Length == KeyBytes) return bytes;
            Logger.LogError($"{KeyVariable} must be {KeyBytes} bytes of UTF-8 text; using the build's script key");
        }
        var fromBuild = typeof(AESEncrypt).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == KeyMetadata)?.Value;
        var buildBytes = Encoding.UTF8.GetBytes(fromBuild ?? "");
        if (buildBytes.Length != KeyBytes)
            throw new InvalidOperationException($"the build property {KeyMetadata} must be {KeyBytes} bytes of UTF-8 text");
        return buildBytes;
    }

    /// <summary>Forgets the cached key so the next use reads the settings again (tests).</summary>
    internal static void ResetKey() => s_key = null;
}
