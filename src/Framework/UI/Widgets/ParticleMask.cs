using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Clips the particle renderers below its node to the nearest rectangle mask at or above it, on
/// each renderer's own material: the mask's world bounds go into "_MaskMinX" .. "_MaskMaxY" and the
/// "UI_Particle_Mask" keyword is switched on (never off). Without a mask it leaves every material alone.
/// Scripts run the start step again as "Start" (after adding particles or moving the mask).
/// </summary>
[ScriptFacing]
public class ParticleMask : Behaviour
{
    private readonly Vector3[] _corners = new Vector3[4];

    public List<ParticleSystemRenderer> m_RendererList = new();
    public RectMask? m_Mask;

    protected override void Start() => StartClip();

    /// <summary>The start step: collects the active particle renderers below, finds the mask, and clips.</summary>
    [ScriptName("Start")]
    public void StartClip()
    {
        CollectRenderers();
        m_Mask = Node.GetComponentInParent<RectMask>();
        SetClip();
    }

    public void SetClip()
    {
        if (m_Mask is not { IsAlive: true } mask || mask.Node.RectTransform is not { } rect) return;
        var (min, max) = ParticleMaskBounds.Of(rect, _corners);
        CollectRenderers();
        foreach (var renderer in m_RendererList)
        {
            if (renderer.OwnMaterial is not { } material) continue;
            material.SetFloat(ParticleMaskBounds.MinX, min.X);
            material.SetFloat(ParticleMaskBounds.MinY, min.Y);
            material.SetFloat(ParticleMaskBounds.MaxX, max.X);
            material.SetFloat(ParticleMaskBounds.MaxY, max.Y);
            material.EnableKeyword(ParticleMaskBounds.Keyword);
        }
    }

    private void CollectRenderers()
    {
        m_RendererList.Clear();
        foreach (var renderer in Node.GetComponentsInChildren<ParticleSystemRenderer>())
            if (renderer.Enabled) m_RendererList.Add(renderer);
    }
}
