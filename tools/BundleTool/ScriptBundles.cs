using AssetBundles;
using Engine.Assets;
using GameEngine;

namespace BundleTool;

/// <summary>
/// The script bundles, built from the scripts folder of the content:
/// <list type="bullet">
/// <item>"lua.ab": every ".lua" file outside "Config/" and "Lang/";</item>
/// <item>"config.ab": every ".lua" file under "Config/";</item>
/// <item>"config.ab_{code}" for each language folder "Lang/{code}/": the files of "config.ab", with the
/// files under "Lang/{code}/Config/" taking the place of those of the same module.</item>
/// </list>
/// A file's module is its path without ".lua", so "Common/Main.lua" is required as "Common.Main". Each
/// script is a text asset whose object name is the key the script loader looks the module up by
/// ("Common_Main.lua"; "Config/Item/Hero.lua" gives "Item_Hero.lua"); the asset is named
/// "Assets/GameRes/Lua/{key}.bytes", since the bundle layer drops the last extension from object names.
/// Two files with one key, or a script outside ".lua" files, are build errors.
/// </summary>
public static class ScriptBundles
{
    public const string LuaBundleName = LuaVmManager.LuaAssetbundleName;
    public const string ConfigBundleStem = LuaVmManager.ConfigAssetbundleStem;
    public const string ScriptSuffix = ScriptKeys.ScriptSuffix;
    private const string ConfigFolder = "Config/";
    private const string LanguageFolder = "Lang/";

    /// <summary>
    /// Builds the script bundles from <paramref name="scripts"/> (paths relative to the scripts folder with
    /// their bytes), encrypting each script in the packed form when <paramref name="encrypt"/> is set.
    /// </summary>
    public static IReadOnlyList<BuiltBundle> Build(IReadOnlyList<(string RelativePath, byte[] Bytes)> scripts, bool encrypt)
    {
        var lua = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var config = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var languages = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        foreach (var (path, bytes) in scripts)
        {
            if (!path.EndsWith(ScriptSuffix, StringComparison.Ordinal)) throw new BuildError($"{path}: the scripts folder holds only \"{ScriptSuffix}\" files");
            var packed = encrypt ? AESEncrypt.Encrypt(bytes) : bytes;
            if (path.StartsWith(LanguageFolder, StringComparison.Ordinal))
            {
                var parts = path.Split('/', 3);
                if (parts.Length < 3 || !parts[2].StartsWith(ConfigFolder, StringComparison.Ordinal))
                    throw new BuildError($"{path}: a language folder holds only configuration scripts, under \"{LanguageFolder}{{code}}/{ConfigFolder}\"");
                if (!languages.TryGetValue(parts[1], out var language)) languages[parts[1]] = language = new(StringComparer.Ordinal);
                AddScript(language, parts[2], packed, path);
            }
            else AddScript(path.StartsWith(ConfigFolder, StringComparison.Ordinal) ? config : lua, path, packed, path);
        }
        foreach (var key in lua.Keys)
            if (config.ContainsKey(key) || languages.Values.Any(l => l.ContainsKey(key)))
                throw new BuildError($"the script key \"{key}\" is both in {LuaBundleName} and in a configuration bundle");

        var bundles = new List<BuiltBundle> { Pack(LuaBundleName, lua), Pack(ConfigBundleStem, config) };
        foreach (var (code, overrides) in languages)
        {
            var merged = new SortedDictionary<string, byte[]>(config, StringComparer.Ordinal);
            foreach (var (key, bytes) in overrides) merged[key] = bytes;
            bundles.Add(Pack(ConfigBundleStem + "_" + code, merged));
        }
        return bundles;
    }

    private static void AddScript(SortedDictionary<string, byte[]> into, string relativePath, byte[] bytes, string source)
    {
        var key = ScriptKeys.LoaderKey(ScriptKeys.ModulePath(relativePath));
        if (!into.TryAdd(key, bytes)) throw new BuildError($"{source}: another script of this bundle already has the key \"{key}\"");
    }

    private static BuiltBundle Pack(string name, SortedDictionary<string, byte[]> scripts)
    {
        var writer = new BundleWriter(name);
        foreach (var (key, bytes) in scripts) writer.AddBytes(AssetBundleUtility.PackagePathToAssetsPath("Lua/" + key + ".bytes"), bytes);
        return new BuiltBundle(name, writer.ToBytes(), scripts.Count, []);
    }
}
