using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A rectangle mask that also clips the renderers below it (particle effects in scrolling UI): it
/// writes its world rectangle into their materials as "_MaskMinX", "_MaskMinY", "_MaskMaxX" and
/// "_MaskMaxY" and switches the "UI_Particle_Mask" keyword with <see cref="RenderOn"/>. It writes at
/// start and when scripts call <see cref="ResetView"/>, <see cref="ResetRender"/> or
/// <see cref="SetRenderOn"/>; nothing tracks the mask moving. With <see cref="ShareMat"/> it writes
/// into the shared materials (every renderer using them is clipped alike), otherwise into each
/// renderer's own material, which stays clipped after the mask is gone.
/// </summary>
[ScriptFacing]
public class UIParticleMask : RectMask
{
    private readonly Vector3[] corners = new Vector3[4];

    public float MaskMinX;
    public float MaskMinY;
    public float MaskMaxX;
    public float MaskMaxY;
    public bool RenderOn = true;
    public bool ShareMat;

    /// <summary>The component itself, for scripts.</summary>
    public UIParticleMask Target => this;

    protected override void Start() => ResetView();

    /// <summary>Takes the mask's world bounds again (after it moved or resized) and writes them.</summary>
    public void ResetView()
    {
        var (min, max) = ParticleMaskBounds.Of(RectTransform, corners);
        (MaskMinX, MaskMinY, MaskMaxX, MaskMaxY) = (min.X, min.Y, max.X, max.Y);
        ResetRender();
    }

    /// <summary>Writes the stored bounds into the materials of every renderer below the node, inactive ones included.</summary>
    public void ResetRender()
    {
        foreach (var renderer in Node.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var material = ShareMat ? renderer.Material : renderer.OwnMaterial;
            if (material is not { IsAlive: true }) continue;
            SetIfPresent(material, ParticleMaskBounds.MinX, MaskMinX);
            SetIfPresent(material, ParticleMaskBounds.MinY, MaskMinY);
            SetIfPresent(material, ParticleMaskBounds.MaxX, MaskMaxX);
            SetIfPresent(material, ParticleMaskBounds.MaxY, MaskMaxY);
            if (RenderOn) material.EnableKeyword(ParticleMaskBounds.Keyword);
            else material.DisableKeyword(ParticleMaskBounds.Keyword);
        }
    }

    /// <summary>Switches the clip on or off; the current value changes nothing.</summary>
    public void SetRenderOn(bool value)
    {
        if (RenderOn == value) return;
        RenderOn = value;
        ResetRender();
    }

    private static void SetIfPresent(Material material, int id, float value)
    {
        if (material.HasProperty(id)) material.SetFloat(id, value);
    }
}
