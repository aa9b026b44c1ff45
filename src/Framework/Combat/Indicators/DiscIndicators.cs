using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>A filled disc placed by the scripts; the inner disc grows from the centre.</summary>
[ScriptFacing]
public class BossRing : SkillIndicator
{
    public float ringRadius = 1f;

    protected override string OuterName => "RingOuter";
    protected override string InnerName => "RingInter";

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        FindChildren();
        m_scale = new Vector3(2f * ringRadius, 2f * ringRadius, decalHeight);
        m_elapsedTime = 0f;
        Place();
    }

    /// <summary>Where <see cref="Reset"/> puts the node; the plain ring stays where the scripts put it.</summary>
    protected virtual void Place() { }

    protected override void Step(float t)
    {
        BeforeScaling();
        SetScale(m_transOuter, m_scale);
        SetScale(m_transInter, GrownFromCentre(t));
    }

    protected virtual void BeforeScaling() { }
}

/// <summary>A filled disc in front of a bound entity: its facing turned by <see cref="deltaAngle"/>, <see cref="offsetPos"/> ahead.</summary>
[ScriptFacing]
public sealed class BossRing2 : BossRing
{
    public float offsetPos;
    public float deltaAngle;
    public Transform? bindEntity;

    protected override void Place()
    {
        if (bindEntity is not { IsAlive: true } entity) return;
        FaceAs(entity, deltaAngle);
        Transform.Position = entity.Position + Transform.Forward * offsetPos;
    }
}

/// <summary>A sector at a bound entity, optionally turning toward a target every frame. The sector child carries its own angle.</summary>
[ScriptFacing]
public sealed class BossSector : BossRing
{
    public bool isLookatTarget;
    public float deltaAngle;
    public Transform? bindEntity;
    public Transform? target;

    protected override string OuterName => "SectorOuter";
    protected override string InnerName => "SectorInter";

    public override void Reset(bool isLookatTarget = false, bool isFollowTarget = false)
    {
        this.isLookatTarget = isLookatTarget;
        base.Reset(isLookatTarget, isFollowTarget);
    }

    protected override void Place()
    {
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (bindEntity is not { IsAlive: true } entity) return;
        Transform.Position = entity.Position;
        FaceAs(entity, deltaAngle);
    }

    protected override void BeforeScaling()
    {
        if (isLookatTarget && target is { IsAlive: true } aim) FaceAlong(aim.Position - Transform.Position);
    }
}
