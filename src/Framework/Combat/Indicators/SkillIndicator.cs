using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Base of the ground indicators that show an attack's area: two child decals, the outer one showing
/// the whole area at once and the inner one filling it over <see cref="fillTime"/> seconds. A
/// decal's scale is (extent across, extent along the indicator's forward axis, projection depth).
/// The scripts set the fields, call <see cref="Reset"/> to start (or restart) an indicator and
/// disable it to hide it. The children are looked up on first need, so <see cref="Reset"/> works
/// before the node was ever active; a missing child is logged once and its part is not drawn.
/// A fill time of zero or less (or not a number) shows the area full at once.
/// </summary>
[ScriptFacing]
public abstract class SkillIndicator : Behaviour
{
    /// <summary>Seconds the inner decal takes to fill.</summary>
    public float fillTime = 1f;

    /// <summary>Projection depth of both decals.</summary>
    public float decalHeight = 5f;

    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public bool replay = true;

    /// <summary>The inner decal shows the whole area at once.</summary>
    public bool isStatic;

    internal Transform? m_transOuter;
    internal Transform? m_transInter;
    internal Vector3 m_scale;
    internal float m_elapsedTime;

    private bool _childrenLooked;

    protected abstract string OuterName { get; }
    protected abstract string InnerName { get; }

    /// <summary>How full the inner decal is, 0 to 1.</summary>
    protected float Fill => fillTime > 0f ? Math.Clamp(m_elapsedTime / fillTime, 0f, 1f) : 1f;

    public abstract void Reset(bool isLookatTarget = false, bool isFollowTarget = false);

    protected override void Awake() => FindChildren();

    protected override void Update()
    {
        FindChildren();
        m_elapsedTime = fillTime > 0f ? MathF.Min(m_elapsedTime + Time.DeltaTime, fillTime) : 0f;
        Step(Fill);
    }

    /// <summary>One frame of the kind's placement and scaling with the fill <paramref name="t"/>.</summary>
    protected abstract void Step(float t);

    protected override void OnDisable()
    {
        FindChildren();
        if (m_transOuter is { IsAlive: true } outer) outer.LocalScale = Vector3.Zero;
        if (m_transInter is { IsAlive: true } inner) inner.LocalScale = Vector3.Zero;
    }

    protected void FindChildren()
    {
        if (_childrenLooked) return;
        _childrenLooked = true;
        m_transOuter = FindChild(OuterName);
        m_transInter = FindChild(InnerName);
        OnChildrenFound();
    }

    protected virtual void OnChildrenFound() { }

    private Transform? FindChild(string name)
    {
        var child = Transform.Find(name);
        if (child is null) EngineLog.LogError($"{GetType().Name} on \"{Node.Name}\": no child decal \"{name}\"; that part of the indicator is not drawn");
        return child;
    }

    protected static void SetScale(Transform? decal, Vector3 scale)
    {
        if (decal is { IsAlive: true }) decal.LocalScale = scale;
    }

    /// <summary>Grows the inner decal from the centre: across and along by t, the depth from <see cref="decalHeight"/> toward the outer depth.</summary>
    protected Vector3 GrownFromCentre(float t) =>
        isStatic ? m_scale : new Vector3(m_scale.X * t, m_scale.Y * t, decalHeight + t * (m_scale.Z - decalHeight));

    /// <summary>Faces the way <paramref name="entity"/> faces, turned <paramref name="deltaAngle"/> degrees further about the vertical.</summary>
    protected void FaceAs(Transform entity, float deltaAngle)
    {
        Transform.Rotation = entity.Rotation;
        AddYaw(deltaAngle);
    }

    protected void AddYaw(float degrees)
    {
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y + degrees, euler.Z);
    }

    /// <summary>Faces along <paramref name="direction"/>; one too short to have a direction keeps the current facing.</summary>
    protected void FaceAlong(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f || !float.IsFinite(direction.LengthSquared())) return;
        Transform.Forward = Vector3.Normalize(direction);
    }
}
