using System.Numerics;
using Engine.Core;
using Engine.Navigation.Internal;
using NetTopologySuite.Geometries;

namespace Engine.Navigation;

/// <summary>
/// A box that, while enabled and <see cref="Carve"/> is on, cuts its outline (seen from above, grown by
/// each mesh's agent radius) out of the navigation meshes. The box is <see cref="Size"/> around
/// <see cref="Center"/> in the node's frame, so the node's rotation and scale apply; moving or scaling
/// the node carves again.
/// </summary>
public sealed class NavBoxObstacle : Behaviour
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _carve = true;
    private readonly Dictionary<float, Geometry> _footprints = new();
    private readonly Action _moved;

    public NavBoxObstacle()
    {
        _moved = Changed;
    }

    [Serialized]
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>Full edge lengths in the node's frame; negative ones are refused with a logged error.</summary>
    [Serialized]
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || !float.IsFinite(value.X + value.Y + value.Z))
            {
                EngineLog.LogError($"Obstacle \"{Name}\" refuses the size {value}: edge lengths must be finite and not negative");
                return;
            }
            _size = value;
            Changed();
        }
    }

    [Serialized]
    public bool Carve
    {
        get => _carve;
        set { _carve = value; Changed(); }
    }

    protected internal override void OnEnable()
    {
        Transform.WorldPoseInvalidated += _moved;
        _footprints.Clear();
        NavMeshService.AddObstacle(this);
    }

    protected internal override void OnDisable()
    {
        Transform.WorldPoseInvalidated -= _moved;
        NavMeshService.RemoveObstacle(this);
    }

    /// <summary>The outline to cut for agents of <paramref name="agentRadius"/>; null for a box without area.</summary>
    internal Geometry? Footprint(float agentRadius)
    {
        if (_footprints.TryGetValue(agentRadius, out var cached)) return cached;
        var m = Transform.LocalToWorldMatrix; // reading the pose also re-arms the moved notice
        var half = _size * 0.5f;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = _center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = Vector3.Transform(local, m);
        }
        var footprint = Planar.GrownHull(corners, agentRadius);
        if (footprint.IsEmpty || footprint.Area <= 0) return null;
        _footprints[agentRadius] = footprint;
        return footprint;
    }

    private void Changed()
    {
        _footprints.Clear();
        if (IsActiveAndEnabled) NavMeshService.ObstacleChanged();
    }
}
