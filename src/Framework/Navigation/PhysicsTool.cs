using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Navigation;

/// <summary>
/// Ground and ray queries over the physics casts. Single layers are given by number (0 to 31) and
/// turned into masks; a layer outside that range, or a layer name that no layer has, gives no hit and
/// is logged once, never shifted into some other layer. Main thread only. Pointer rays need a main camera; without one
/// they hit nothing.
/// </summary>
public class PhysicsTool : Behaviour
{
    public const string TerrainLayer = "Terrain";
    private const float GroundCastLength = 10000f;
    private static readonly HashSet<string> s_reported = new();

    /// <summary>The physics line cast between two points against the default layers.</summary>
    public static bool Linecast(Vector3 beginPos, Vector3 endPos, out RaycastHit hitInfo) =>
        Physics.Linecast(beginPos, endPos, out hitInfo);

    /// <summary>The height of the terrain straight below <paramref name="pos"/>; its own height where there is none.</summary>
    public static float GetHitY(Vector3 pos)
    {
        int mask = MaskOfName(TerrainLayer);
        if (mask == 0) return pos.Y;
        return Physics.Raycast(pos, -Vector3.UnitY, out var hit, GroundCastLength, mask) ? hit.Point.Y : pos.Y;
    }

    /// <summary>The ray from the main camera through the pointer, against the single layer <paramref name="layer"/>.</summary>
    public static RaycastHit? RayCastLayer(int distance, int layer) => PointerCast(distance, MaskOfLayer(layer));

    /// <summary>The ray from the main camera through the pointer, with <paramref name="layer"/> as the mask.</summary>
    public static RaycastHit? RayCastLayers(int distance, int layer) => PointerCast(distance, layer);

    /// <summary>The ray from <paramref name="origin"/> along <paramref name="drection"/> against the single layer <paramref name="layer"/>.</summary>
    public static RaycastHit? LineCastLayer(Vector3 origin, Vector3 drection, int distance, int layer) =>
        Cast(origin, drection, distance, MaskOfLayer(layer));

    /// <summary>The ray from <paramref name="origin"/> along <paramref name="drection"/> with <paramref name="layer"/> as the mask.</summary>
    public static RaycastHit? LineCastLayers(Vector3 origin, Vector3 drection, int distance, int layer) =>
        Cast(origin, drection, distance, layer);

    private static RaycastHit? PointerCast(int distance, int mask)
    {
        var camera = Camera.Main;
        if (camera is null || mask == 0) return null;
        var pointer = Input.PointerPosition;
        var ray = camera.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
        return Physics.Raycast(ray, out var hit, distance, mask) ? hit : null;
    }

    private static RaycastHit? Cast(Vector3 origin, Vector3 direction, int distance, int mask)
    {
        if (mask == 0) return null;
        return Physics.Raycast(origin, direction, out var hit, distance, mask) ? hit : null;
    }

    /// <summary>The mask of one layer number; 0 (logged once) outside 0..31.</summary>
    private static int MaskOfLayer(int layer)
    {
        if ((uint)layer < Layers.Count) return 1 << layer;
        ReportOnce($"PhysicsTool: layer {layer} is not a layer (0 to 31); the cast hits nothing");
        return 0;
    }

    private static int MaskOfName(string name)
    {
        int mask = Layers.GetMask(name);
        if (mask == 0) ReportOnce($"PhysicsTool: no layer is named \"{name}\"; the cast hits nothing");
        return mask;
    }

    private static void ReportOnce(string message)
    {
        if (s_reported.Add(message)) Logger.LogError(message);
    }

    /// <summary>Forgets which bad layers were reported (for tests).</summary>
    internal static void ResetReported()
    {
        s_reported.Clear();
    }
}
