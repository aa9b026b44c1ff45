using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// The 32 navigation areas. Every polygon of a mesh belongs to one; queries take an area mask with one
/// bit per area (<see cref="AllAreas"/> = -1). Area 0 is "Walkable"; other areas get names from the
/// meshes that use them or from <see cref="Define"/>.
/// </summary>
public static class NavAreas
{
    public const int Count = 32;
    public const int Walkable = 0;
    public const int AllAreas = -1;
    public const string WalkableName = "Walkable";

    private static readonly Dictionary<int, string> s_names = new() { [Walkable] = WalkableName };

    public static bool IsValid(int area) => area >= 0 && area < Count;

    public static int MaskOf(int area) => IsValid(area) ? 1 << area : 0;

    /// <summary>Names an area; a bad id or an empty name is refused with a logged error.</summary>
    public static bool Define(int area, string name)
    {
        if (!IsValid(area) || string.IsNullOrWhiteSpace(name))
        {
            EngineLog.LogError($"Cannot name navigation area {area} \"{name}\": areas are 0 to {Count - 1} and need a name");
            return false;
        }
        lock (s_names) s_names[area] = name;
        return true;
    }

    /// <summary>The id of the area with this name, or -1.</summary>
    public static int IdOf(string name)
    {
        lock (s_names)
        {
            foreach (var (id, n) in s_names)
                if (n == name) return id;
        }
        return -1;
    }

    /// <summary>The area's name, or "" when it has none.</summary>
    public static string NameOf(int area)
    {
        lock (s_names) return s_names.GetValueOrDefault(area, "");
    }

    /// <summary>The mask of the named area, 0 when no area has that name.</summary>
    public static int MaskOf(string name) => MaskOf(IdOf(name));
}
