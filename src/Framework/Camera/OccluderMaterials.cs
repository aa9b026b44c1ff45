using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The one place that decides which materials fade when an occluder blocks the view: the own
/// material instance of every mesh renderer in the occluder and its children whose material has the
/// float "_cutOff". Own instances keep the fade to that occluder: another wall drawing with the same
/// shared material stays as it is. The instance is made on the renderer's first fade and kept.
/// </summary>
public static class OccluderMaterials
{
    public const string CutOffProperty = "_cutOff";

    /// <summary>Appends the fading materials of <paramref name="occluder"/> and its children, each with the renderer that draws it.</summary>
    public static void Collect(Transform occluder, List<(Material Material, MeshRenderer Renderer)> results)
    {
        if (occluder.Node.GetComponent<MeshRenderer>() is { } renderer && Fades(renderer) && renderer.OwnMaterial is { } own)
            results.Add((own, renderer));
        var children = occluder.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], results);
    }

    private static bool Fades(MeshRenderer renderer)
    {
        var material = renderer.HasOwnMaterial ? renderer.OwnMaterial : renderer.Material;
        return material is { IsAlive: true } && material.HasProperty(CutOffProperty);
    }
}
