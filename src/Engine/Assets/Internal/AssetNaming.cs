using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets.Internal;

/// <summary>How an asset's name in a bundle gives the short names it can also be asked by, and the name of its object.</summary>
internal static class AssetNaming
{
    private static readonly string[] s_kindSuffixes = [NodeTemplate.FileSuffix, MaterialFile.Suffix, MeshFile.Suffix];

    /// <summary>The last path component: "Assets/UI/Login.png" gives "Login.png".</summary>
    public static string FileName(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The loaded object's name: the file name without its kind suffix (".template.json", ".material.json",
    /// ".mesh.json") or else without its last extension, so "Hero.template.json" gives "Hero" and
    /// "Common_Main.lua.bytes" gives "Common_Main.lua".
    /// </summary>
    public static string ObjectName(string name)
    {
        var file = FileName(name);
        foreach (var suffix in s_kindSuffixes)
            if (file.Length > suffix.Length && file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
