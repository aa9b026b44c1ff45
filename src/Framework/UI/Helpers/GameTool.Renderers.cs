using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The renderer switches of <see cref="GameTool"/>. The renderers of a node are those of the node and
/// its descendants, inactive ones included; a renderer's materials are its own instances, so no
/// other node sharing the material changes.
/// </summary>
public static partial class GameTool
{
    public const string CutoffProperty = "_Cutoff";
    public const string RenderTypeTag = "RenderType";

    /// <summary>Alpha at and above which a material counts as opaque again.</summary>
    public const float OpaqueAlpha = 0.999f;

    public static void CloseShadow(Node? go) => SetShadows(go, false);

    public static void OpenShadow(Node? go) => SetShadows(go, true);

    /// <summary>"_Cutoff" := <paramref name="alpha"/>, with the render type "Opaque" from <see cref="OpaqueAlpha"/> up, else "Transparent".</summary>
    public static void SetGoAlpha(Node go, float alpha) =>
        EachOwnMaterial(go, material =>
        {
            material.SetOverrideTag(RenderTypeTag, alpha >= OpaqueAlpha ? "Opaque" : "Transparent");
            material.SetFloat(CutoffProperty, alpha);
        });

    /// <summary>The render queue := <paramref name="queue"/> when transparent, else the shader's own.</summary>
    public static void SetRenderQueue(Node go, bool isTransparent, int queue) =>
        EachOwnMaterial(go, material => material.RenderQueue = isTransparent ? queue : material.Shader.RenderQueue);

    /// <summary>Transparent: render type "Transparent", cut-off 0.5, no shadows; otherwise "Opaque", 1.0, shadows.</summary>
    public static void SetTransparent(Node go, bool transparent)
    {
        EachOwnMaterial(go, material =>
        {
            material.SetOverrideTag(RenderTypeTag, transparent ? "Transparent" : "Opaque");
            material.SetFloat(CutoffProperty, transparent ? 0.5f : 1f);
        });
        SetShadows(go, !transparent);
    }

    private static void SetShadows(Node? go, bool cast)
    {
        if (go is null || !go.IsAlive) return;
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.CastShadows = cast;
    }

    internal static void EachOwnMaterial(Node go, Action<Material> change)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (renderer.IsAlive && renderer.OwnMaterial is { } material) change(material);
    }
}
