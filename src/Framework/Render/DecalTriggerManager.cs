using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Which <see cref="DecalTrigger"/>s hold each material in the decal queue. A material goes to the
/// decal queue when its first trigger takes it and back to the ordinary queue when its last one lets
/// go. A material's entry is dropped once its list empties, and entries of destroyed materials are
/// swept after every scene load, so the dictionary does not grow with the run.
/// </summary>
public static class DecalTriggerManager
{
    public const int OrdinaryQueue = 2000;
    public const int DecalQueue = 2505;

    public static readonly Dictionary<Material, List<DecalTrigger>> decalTriggerDic = new(ReferenceEqualityComparer.Instance);

    private static readonly List<Material> s_dead = new();
    private static readonly Action<Scene, bool> s_onSceneLoaded = (_, _) => SweepDestroyed();

    /// <summary>Hooks the sweep to scene loads (again after an engine reset); triggers call it when they start.</summary>
    internal static void SweepAfterSceneLoads()
    {
        Scenes.SceneLoaded -= s_onSceneLoaded;
        Scenes.SceneLoaded += s_onSceneLoaded;
    }

    public static void AddTriggerCount(Material mat, DecalTrigger trigger)
    {
        if (!decalTriggerDic.TryGetValue(mat, out var triggers)) decalTriggerDic[mat] = triggers = new List<DecalTrigger>();
        if (triggers.Contains(trigger)) return;
        triggers.Add(trigger);
        mat.RenderQueue = DecalQueue;
    }

    public static void RemoveTriggerCount(Material mat, DecalTrigger trigger)
    {
        if (!decalTriggerDic.TryGetValue(mat, out var triggers) || !triggers.Remove(trigger)) return;
        if (triggers.Count > 0) return;
        mat.RenderQueue = OrdinaryQueue;
        decalTriggerDic.Remove(mat);
    }

    /// <summary>Drops the entries of materials destroyed since (a scene load destroys the old scene's instances).</summary>
    public static void SweepDestroyed()
    {
        foreach (var mat in decalTriggerDic.Keys)
            if (!mat.IsAlive) s_dead.Add(mat);
        foreach (var mat in s_dead) decalTriggerDic.Remove(mat);
        s_dead.Clear();
    }
}
