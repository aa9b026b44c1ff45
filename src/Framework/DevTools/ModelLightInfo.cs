using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Hands a placed model's light entries to its renderers: every renderer under the model, inactive ones
/// included, in order, except those that keep their own light data, takes the next entry until the
/// entries are used up. An entry whose lightmap index is outside the scene's lightmaps (or whose
/// scale-offset is short) is used up without effect.
/// </summary>
internal static class ModelLightInfo
{
    public static void Apply(Node model, IReadOnlyList<LightMapData> entries, int lightmapCount, Func<Node, bool> keepsOwnLight)
    {
        if (entries.Count == 0) return;
        int next = 0;
        foreach (var renderer in model.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (next == entries.Count) return;
            if (keepsOwnLight(renderer.Node)) continue;
            var entry = entries[next++];
            if (entry.lightmapIndex < 0 || entry.lightmapIndex >= lightmapCount) continue;
            var so = entry.lightmapScaleOffset;
            if (so is not { Length: >= 4 })
            {
                EngineLog.LogError($"TestModelLoader: the light entry for \"{renderer.Node.Name}\" has no four scale-offset numbers; the renderer keeps its light data");
                continue;
            }
            renderer.LightmapIndex = entry.lightmapIndex;
            renderer.LightmapScaleOffset = new Vector4(so[0], so[1], so[2], so[3]);
        }
    }
}
