namespace Engine.Core;

/// <summary>
/// The 32 node layers: names to indices and back, and masks. Unnamed layers have an empty name.
/// Content may rename layers at start-up with <see cref="SetName"/>.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly string[] s_names = new string[Count];

    static Layers() => ResetNames();

    /// <summary>The index of the layer named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int index) => (uint)index < Count ? s_names[index] : "";

    public static void SetName(int index, string name)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        s_names[index] = name ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>All layers but "Ignore Raycast": what casts hit when no mask is given (every layer once no layer has that name).</summary>
    public static int DefaultCastMask
    {
        get
        {
            int ignored = NameToLayer("Ignore Raycast");
            return ignored < 0 ? Everything : ~(1 << ignored);
        }
    }

    public static int Everything => -1;

    public static void ResetNames()
    {
        Array.Fill(s_names, "");
        string[] builtIn = ["Default", "Effect", "Ignore Raycast", "Player", "Water", "UI", "Terrain", "Ground", "Skill", "Unit", "Hidden"];
        for (int i = 0; i < builtIn.Length; i++) s_names[i] = builtIn[i];
    }
}
