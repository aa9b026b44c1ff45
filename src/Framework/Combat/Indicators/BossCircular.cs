using System.Numerics;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// A ring between <see cref="ringInterRadius"/> and <see cref="ringOutRadius"/>, drawn by the
/// hollow-ring shader on both children (their own material instances): the decals keep their size
/// and the inner ring's outer edge runs from the inner radius to the rim. Radii in the shader are in
/// the disc's texture space, where 0.5 is the rim. An outer radius of zero gives an inner radius of 0
/// there, never an infinite one.
/// </summary>
[ScriptFacing]
public sealed class BossCircular : SkillIndicator
{
    public const string HollowInRadius = "_HollowInRadius";
    public const string HollowOutRadius = "_HollowOutRadius";

    public float ringOutRadius = 1f;
    public float ringInterRadius;
    public float hollowInRadius;
    public float hollowOutRadius;

    internal Renderer? m_meshRendererOuter;
    internal Renderer? m_meshRendererInter;

    protected override string OuterName => "RingOuter";
    protected override string InnerName => "RingInter";

    protected override void OnChildrenFound()
    {
        m_meshRendererOuter = m_transOuter?.Node.GetComponent<Renderer>();
        m_meshRendererInter = m_transInter?.Node.GetComponent<Renderer>();
    }

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        FindChildren();
        m_elapsedTime = 0f;
        m_scale = new Vector3(2f * ringOutRadius, 2f * ringOutRadius, decalHeight);
        SetScale(m_transOuter, m_scale);
        SetScale(m_transInter, m_scale);
        hollowInRadius = ringOutRadius > 0f ? ringInterRadius / ringOutRadius * 0.5f : 0f;
        hollowOutRadius = 0.5f;
        SetRadii(m_meshRendererOuter, hollowInRadius, 0.5f);
        SetRadii(m_meshRendererInter, hollowInRadius, isStatic ? 0.5f : hollowInRadius);
    }

    protected override void Step(float t)
    {
        if (isStatic) return;
        if (m_meshRendererInter is { IsAlive: true } inner && inner.OwnMaterial is { } material)
            material.SetFloat(HollowOutRadius, hollowInRadius + t * (hollowOutRadius - hollowInRadius));
    }

    /// <summary>Disabling zeroes the children's scales; enabling again restores them from the last <see cref="SkillIndicator.Reset"/>.</summary>
    protected override void OnEnable()
    {
        SetScale(m_transOuter, m_scale);
        SetScale(m_transInter, m_scale);
    }

    private static void SetRadii(Renderer? renderer, float inner, float outer)
    {
        if (renderer is not { IsAlive: true } || renderer.OwnMaterial is not { } material) return;
        material.SetFloat(HollowInRadius, inner);
        material.SetFloat(HollowOutRadius, outer);
    }
}
