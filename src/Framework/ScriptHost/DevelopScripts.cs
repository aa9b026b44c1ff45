using Engine.Assets;
using Engine.Core;

/// <summary>
/// The script source of develop mode, in which the launcher loads no script bundles: the script map
/// is filled straight from a scripts folder, laid out as the packing tool reads it, so an edited
/// script runs on the next start without packing. Files under "Lang/{code}/" take the place of the
/// scripts of the same module when {code} is the stored language.
/// </summary>
public static class DevelopScripts
{
    private const string LanguageFolder = "Lang/";

    /// <summary>Reads every script under <paramref name="folder"/> into the VM manager's script map; the number read.</summary>
    public static int Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Logger.LogError("DevelopScripts: no scripts folder at " + folder);
            return 0;
        }
        var language = Define.lan.TrimStart('_');
        var overrides = LanguageFolder + language + "/";
        var files = Directory.EnumerateFiles(folder, "*" + ScriptKeys.ScriptSuffix, SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(folder, file).Replace('\\', '/'))
            .Where(path => !path.StartsWith(LanguageFolder, StringComparison.Ordinal) || (language.Length > 0 && path.StartsWith(overrides, StringComparison.Ordinal)))
            // Language files last, so that they replace the defaults.
            .OrderBy(path => path.StartsWith(LanguageFolder, StringComparison.Ordinal))
            .ThenBy(path => path, StringComparer.Ordinal);

        LuaVmManager._textAssetMap.Clear();
        foreach (var path in files)
        {
            var module = path.StartsWith(overrides, StringComparison.Ordinal) ? path[overrides.Length..] : path;
            var key = ScriptKeys.LoaderKey(ScriptKeys.ModulePath(module));
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(folder, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError($"DevelopScripts: cannot read {path}: {e.Message}");
                continue;
            }
            if (!path.StartsWith(LanguageFolder, StringComparison.Ordinal) && LuaVmManager._textAssetMap.ContainsKey(key))
            {
                Logger.LogError($"DevelopScripts: {path} has the key {key} of another script; it is left out");
                continue;
            }
            LuaVmManager._textAssetMap[key] = new TextAsset(key, bytes);
        }
        EngineLog.Log($"DevelopScripts: {LuaVmManager._textAssetMap.Count} scripts from {folder}");
        return LuaVmManager._textAssetMap.Count;
    }
}
