using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The one place that decides which materials fade when an occluder blocks the view: every material
/// of the mesh renderers in the occluder and its children that has the float "_cutOff". Today a
/// renderer draws with the one material it is given, so an occluder whose material is shared fades
/// every renderer that shares it; once renderers own material instances, this is where they are
/// taken instead, and the camera collider's bookkeeping stays as it is.
/// </summary>
public static class OccluderMaterials
{
    public const string CutOffProperty = "_cutOff";

    /// <summary>Appends the fading materials of <paramref name="occluder"/> and its children, each with the renderer that draws it.</summary>
    public static void Collect(Transform occluder, List<(Material Material, MeshRenderer Renderer)> results)
    {
        if (occluder.Node.GetComponent<MeshRenderer>() is { } renderer && renderer.Material is { } material
            && material.IsAlive && material.HasProperty(CutOffProperty))
            results.Add((material, renderer));
        var children = occluder.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], results);
    }
}
