using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// On a mesh of a level-of-detail group: at creation, gives the renderers of its level the light-map
/// data of the matching renderers of level 0, which is the one the light baker saw.
/// </summary>
public sealed class LightmappedLOD : Behaviour
{
    public MeshRenderer? currentRenderer;

    protected override void Awake()
    {
        currentRenderer = GetComponent<MeshRenderer>();
        var group = GetComponentInParent<LodGroup>(includeInactive: true);
        if (group is null || currentRenderer is null) return;
        var lods = group.GetLods();
        int level = -1;
        for (int i = 0; i < lods.Length; i++)
            if (Array.IndexOf(lods[i].Renderers, currentRenderer) >= 0) level = i;
        if (level < 0)
        {
            EngineLog.Log("Lightmapped LOD : lod index not found on " + Node.Name);
            return;
        }
        var baked = lods[0].Renderers;
        var renderers = lods[level].Renderers;
        for (int j = 0; j < renderers.Length; j++)
        {
            if (renderers[j] is not { IsAlive: true } target) continue;
            if (j >= baked.Length || baked[j] is not { IsAlive: true } source)
            {
#if DEBUG
                EngineLog.Log("Lightmapped LOD : Error setting lightmap settings on " + Node.Name);
#endif
                continue;
            }
            LightmapCopy.LightProbesFirst(source, target);
        }
    }
}
