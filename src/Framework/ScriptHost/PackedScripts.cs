using System.Security.Cryptography;
using Engine.Assets;
using GameEngine;

/// <summary>
/// Checks the scripts taken from the script bundles before any runs. An encrypted script that does not
/// decrypt with the script key is refused; and once the bundles hold encrypted scripts, a plain one
/// among them is refused too, since a file without the magic would otherwise run as it stands.
/// </summary>
internal static class PackedScripts
{
    /// <summary>Drops the refused scripts from <paramref name="scripts"/>, each with a logged error; returns how many.</summary>
    public static int RefuseUnusable(Dictionary<string, TextAsset> scripts)
    {
        bool encrypted = scripts.Values.Any(s => AESEncrypt.IsPacked(s.Bytes));
        var refused = new List<string>();
        foreach (var (key, script) in scripts)
        {
            if (!AESEncrypt.IsPacked(script.Bytes))
            {
                if (!encrypted) continue;
                Logger.LogError($"LoadLuaFile: the script {key} is not encrypted like the others; refused");
            }
            else if (TryDecrypt(script.Bytes) is null)
                Logger.LogError($"LoadLuaFile: the script {key} does not decrypt with the script key; refused");
            else continue;
            refused.Add(key);
        }
        foreach (var key in refused) scripts.Remove(key);
        return refused.Count;
    }

    /// <summary>The script's text, or null when it carries the magic but does not decrypt.</summary>
    public static byte[]? TryDecrypt(byte[] bytes)
    {
        try
        {
            return AESEncrypt.Decrypt(bytes);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
