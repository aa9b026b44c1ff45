using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// A shape on a node that casts can hit and triggers can sense. It follows its node's world pose
/// (position, rotation and scale, parents included) and takes part only while it is enabled on a node
/// that is active in the hierarchy. Casts filter by the node's layer. A trigger collider reports
/// contacts through <see cref="ITriggerHandler"/> instead of being solid; casts still hit triggers
/// unless <see cref="Physics.CastsHitTriggers"/> is off. The shape's own sizes are in the node's local
/// units.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class Collider : Behaviour
{
    private readonly Action _poseInvalidated;
    private KinematicBody? _body;
    private int _bodyEpoch = -1;

    // World-space state, rebuilt from the transform when stale.
    internal Matrix4x4 LocalToWorld;
    internal Matrix4x4 WorldToLocal;
    internal bool Invertible;
    internal Bounds WorldBounds;
    internal bool PoseStale = true;

    // Bookkeeping of the physics world.
    internal int Proxy = -1;
    internal int RegistryIndex = -1;
    internal bool QueuedForSync;

    protected Collider()
    {
        _poseInvalidated = OnPoseInvalidated;
    }

    /// <summary>A trigger senses overlaps and reports them to <see cref="ITriggerHandler"/>s.</summary>
    [Serialized]
    public bool IsTrigger { get; set; }

    /// <summary>Whether the collider takes part in casts and trigger contacts now.</summary>
    public bool IsInWorld => Proxy >= 0;

    /// <summary>The world-space box around the shape, as the node stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshWorldData();
            return WorldBounds;
        }
    }

    /// <summary>The nearest active and enabled <see cref="KinematicBody"/> on this node or above it; null for a static collider.</summary>
    public KinematicBody? Body
    {
        get
        {
            if (_bodyEpoch == PhysicsWorld.BodyEpoch) return _body;
            _body = FindBody();
            _bodyEpoch = PhysicsWorld.BodyEpoch;
            return _body;
        }
    }

    private KinematicBody? FindBody()
    {
        if (IsDestroyed) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.Node.Components)
                if (component is KinematicBody { IsActiveAndEnabled: true } body) return body;
        }
        return null;
    }

    /// <summary>Casts a ray against this collider alone; one that is not in the world hits nothing.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!PhysicsWorld.CheckCast("Collider.Raycast", ray.Origin, ray.Direction, maxDistance)) return false;
        if (!IsInWorld) return false;
        RefreshWorldData();
        return CastShape(ray.Origin, ray.Direction, maxDistance, out hit);
    }

    internal bool CastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out RaycastHit hit)
    {
        if (RaycastShape(origin, unitDirection, maxDistance, out float distance, out var normal))
        {
            hit = new RaycastHit(this, origin + unitDirection * distance, normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);

    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);

    internal void WatchTransform(bool watch)
    {
        if (watch) Transform.WorldPoseInvalidated += _poseInvalidated;
        else Transform.WorldPoseInvalidated -= _poseInvalidated;
    }

    private void OnPoseInvalidated()
    {
        _bodyEpoch = -1; // a new parent may bring another body
        ShapeChanged();
    }

    /// <summary>Stores a new shape setting and marks the world shape stale.</summary>
    protected void SetShape<T>(ref T setting, T value)
    {
        setting = value;
        ShapeChanged();
    }

    /// <summary>Marks the world shape stale; shapes call it when one of their settings or their source data changes.</summary>
    protected void ShapeChanged()
    {
        PoseStale = true;
        if (IsInWorld) PhysicsWorld.QueueSync(this);
    }

    internal void RefreshWorldData()
    {
        if (!PoseStale) return;
        PoseStale = false;
        LocalToWorld = Transform.LocalToWorldMatrix;
        Invertible = Matrix4x4.Invert(LocalToWorld, out WorldToLocal);
        WorldBounds = UpdateWorldShape();
    }

    /// <summary>A local surface normal mapped into the world by the inverse transpose, so it stays normal under non-uniform scale; unit length.</summary>
    internal Vector3 LocalNormalToWorld(Vector3 n)
    {
        ref readonly var m = ref WorldToLocal;
        var world = new Vector3(
            n.X * m.M11 + n.Y * m.M12 + n.Z * m.M13,
            n.X * m.M21 + n.Y * m.M22 + n.Z * m.M23,
            n.X * m.M31 + n.Y * m.M32 + n.Z * m.M33);
        return Vectors.NormalizedOrZero(world);
    }

    /// <summary>How much the node's transform stretches its local axis <paramref name="axis"/> (0 x, 1 y, 2 z).</summary>
    internal float AxisScale(int axis) => axis switch
    {
        0 => new Vector3(LocalToWorld.M11, LocalToWorld.M12, LocalToWorld.M13).Length(),
        1 => new Vector3(LocalToWorld.M21, LocalToWorld.M22, LocalToWorld.M23).Length(),
        _ => new Vector3(LocalToWorld.M31, LocalToWorld.M32, LocalToWorld.M33).Length(),
    };

    /// <summary>A triangle of the shape's local data as a world-space piece for trigger tests.</summary>
    internal ConvexShape WorldTriangle(Vector3 a, Vector3 b, Vector3 c) => ConvexShape.Triangle(
        Vector3.Transform(a, LocalToWorld), Vector3.Transform(b, LocalToWorld), Vector3.Transform(c, LocalToWorld));

    /// <summary>Casts a world ray through the local frame: the direction is not renormalised, so parameters stay world distances.</summary>
    internal bool ToLocalRay(Vector3 origin, Vector3 direction, out Vector3 localOrigin, out Vector3 localDirection)
    {
        localOrigin = Vector3.Transform(origin, WorldToLocal);
        localDirection = Vector3.TransformNormal(direction, WorldToLocal);
        return Invertible;
    }

    /// <summary>A new length setting checked: NaN and infinity are refused, negatives become 0; both with a logged error.</summary>
    protected float CheckedLength(float value, float current, string setting)
    {
        if (!float.IsFinite(value))
        {
            EngineLog.LogError($"{GetType().Name} on \"{Name}\": {setting} {value} is not a number; it stays {current}");
            return current;
        }
        if (value >= 0f) return value;
        EngineLog.LogError($"{GetType().Name} on \"{Name}\": {setting} {value} is negative; 0 is used");
        return 0f;
    }

    // ---- what each shape provides ----

    /// <summary>Caches the world-space shape from <see cref="LocalToWorld"/> and returns its world box.</summary>
    internal abstract Bounds UpdateWorldShape();

    /// <summary>The nearest entry of the ray into the shape within [0, maxDistance]: distance and unit world normal.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Adds the world-space convex pieces of the shape that may lie in <paramref name="region"/>.</summary>
    internal abstract void AddConvexPieces(in Bounds region, List<ConvexShape> pieces);

    /// <summary>True for shapes built from data that can change behind their back (meshes, height fields).</summary>
    internal virtual bool WatchesShapeData => false;

    /// <summary>Marks the shape stale when its source data changed since it was last built.</summary>
    internal virtual void CheckShapeData() { }

    /// <summary>Runs when the collider enters the world, before its shape is first built.</summary>
    internal virtual void OnEnteringWorld() { }
}
