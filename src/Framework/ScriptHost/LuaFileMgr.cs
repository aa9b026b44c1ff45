using Engine.Assets;
using Engine.Core;

/// <summary>A name-to-script map filled from a bundle. Unused: the VM manager's loader keeps its own map.</summary>
[Engine.Scripting.ScriptFacing]
public static class LuaFileMgr
{
    public static readonly Dictionary<string, TextAsset> dict = new(StringComparer.Ordinal);

    /// <summary>Stores each text asset of the bundle under its name without ".lua", lower-cased, replacing earlier ones.</summary>
    public static void UpdateLuaFile(AssetBundle? ab)
    {
        if (!EngineObject.Alive(ab))
        {
            EngineLog.LogError("LuaFileMgr.UpdateLuaFile: no bundle given");
            return;
        }
        foreach (var asset in ab!.LoadAllAssets(typeof(TextAsset)).OfType<TextAsset>())
        {
            dict[asset.Name.Replace(".lua", "", StringComparison.Ordinal).ToLowerInvariant()] = asset;
        }
    }

    public static TextAsset? GetLuaByName(string name)
    {
        if (name is not null && dict.TryGetValue(name, out var asset)) return asset;
        EngineLog.LogError($"LuaFileMgr.GetLuaByName: no script named '{name}'");
        return null;
    }
}
