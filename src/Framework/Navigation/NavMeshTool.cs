using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Framework.Navigation;

/// <summary>Paths whose interior corners keep a distance from the mesh edges.</summary>
[Engine.Scripting.ScriptFacing]
public static class NavMeshTool
{
    /// <summary>
    /// The path from <paramref name="trans"/> to <paramref name="dst"/> over all areas, with each interior
    /// corner but the last interior one moved to <paramref name="radius"/> from its nearest edge when
    /// closer. The first, the last and the last interior corner stay as found.
    /// </summary>
    public static NavPath GetClosestEdge(Transform? trans, Vector3 dst, float radius)
    {
        var path = new NavPath();
        if (trans is null || !trans.IsAlive)
        {
            EngineLog.LogError("NavMeshTool.GetClosestEdge needs a live transform to start from");
            return path;
        }
        NavMeshService.CalculatePath(trans.Position, dst, NavAreas.AllAreas, path);
        var p = path.Corners;
        for (int i = 1; i <= p.Count - 3; i++)
        {
            if (NavMeshService.FindClosestEdge(p[i], NavAreas.AllAreas, out var edge) && edge.Distance < radius)
                p[i] = edge.Position + radius * edge.Normal;
        }
        return path;
    }
}
