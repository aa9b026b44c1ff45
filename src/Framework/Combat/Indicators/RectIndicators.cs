using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>Base of the rectangles: outer scale (width, length, depth); the inner one keeps its near end on the outer one's and grows toward the far end.</summary>
[ScriptFacing]
public abstract class RectIndicator : SkillIndicator
{
    public float length;
    public float width;
    public float deltaAngle;

    protected override string OuterName => "RectOuter";
    protected override string InnerName => "RectInter";

    protected void ScaleFromNearEnd(float t, float currentLength)
    {
        SetScale(m_transOuter, m_scale);
        var inner = isStatic
            ? m_scale
            : new Vector3(width + t * (m_scale.X - width), m_scale.Y * t, decalHeight + t * (m_scale.Z - decalHeight));
        SetScale(m_transInter, inner);
        if (m_transInter is { IsAlive: true } decal)
            decal.Position = Transform.Position - Transform.Forward * (currentLength / 2f - inner.Y / 2f);
    }
}

/// <summary>
/// A rectangle reaching out from a bound entity: along the entity's facing (turned, then shifted
/// by the offsets), or aimed at a target and, when following, stretched to it (at most
/// <see cref="RectIndicator.length"/>, at least 0.1).
/// </summary>
[ScriptFacing]
public sealed class BossRect : RectIndicator
{
    public const float ShortestLength = 0.1f;

    public bool isLookatTarget;
    public bool isFollowTarget;

    /// <summary>The current length.</summary>
    public float fixeLength;

    public float offsetRight;
    public float offsetForward;
    public Transform? target;
    public Transform? bindEntity;

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        FindChildren();
        this.isLookatTarget = isLookatTarget;
        this.isFollowTarget = isFollowTarget;
        fixeLength = length;
        m_scale = new Vector3(width, length, decalHeight);
        m_elapsedTime = 0f;
        if (bindEntity is not { IsAlive: true } entity) return;
        Transform.Position = entity.Position;
        if (isLookatTarget)
        {
            if (target is { IsAlive: true } aim) LookFrom(entity, aim);
            return;
        }
        FaceAs(entity, deltaAngle);
        Transform.Position += Transform.Forward * (fixeLength / 2f);
        Transform.Position += Transform.Forward * offsetForward;
        Transform.Position += Transform.Right * offsetRight;
    }

    protected override void Step(float t)
    {
        if (bindEntity is { IsAlive: true } entity && target is { IsAlive: true } aim)
        {
            if (isFollowTarget)
            {
                fixeLength = MathF.Max(MathF.Min(Vector3.Distance(entity.Position, aim.Position), length), ShortestLength);
                m_scale = new Vector3(width, fixeLength, decalHeight);
            }
            if (isLookatTarget) LookFrom(entity, aim);
        }
        ScaleFromNearEnd(t, fixeLength);
    }

    private void LookFrom(Transform entity, Transform aim)
    {
        FaceAlong(aim.Position - entity.Position);
        Transform.Position = entity.Position + Transform.Forward * (fixeLength / 2f);
    }
}

/// <summary>A rectangle centred on a bound entity along its facing; the inner one grows from the centre.</summary>
[ScriptFacing]
public sealed class BossRect2 : RectIndicator
{
    public Transform? bindEntity;

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        FindChildren();
        m_scale = new Vector3(width, length, decalHeight);
        m_elapsedTime = 0f;
        if (bindEntity is not { IsAlive: true } entity) return;
        Transform.Position = entity.Position;
        FaceAs(entity, deltaAngle);
    }

    protected override void Step(float t)
    {
        SetScale(m_transOuter, m_scale);
        SetScale(m_transInter, isStatic ? m_scale : m_scale * t);
    }
}

/// <summary>A rectangle whose near end is at <see cref="position"/>, turned <see cref="RectIndicator.deltaAngle"/> degrees.</summary>
[ScriptFacing]
public sealed class BossRect3 : RectIndicator
{
    /// <summary>World position of the near end.</summary>
    public Vector3 position;

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        FindChildren();
        m_scale = new Vector3(width, length, decalHeight);
        m_elapsedTime = 0f;
        Transform.LocalEulerAngles = new Vector3(0f, deltaAngle, 0f);
        Transform.Position = position + Transform.Forward * (length / 2f);
    }

    protected override void Step(float t) => ScaleFromNearEnd(t, length);
}
