using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Keeps its node on the navigation mesh. The agent stands at the node's position less
/// <see cref="BaseOffset"/>, so it follows the node wherever code moves it; enabling snaps it onto the
/// mesh, <see cref="Warp"/> jumps and <see cref="Move"/> slides along the mesh. Paths are calculated at
/// once (never pending). Speed-like settings are kept for the code that steers; the agent itself does
/// no steering or avoidance.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly NavPath _path = new();
    private readonly NavQueryFilter _filter = new();

    /// <summary>Height of the node above the surface it stands on.</summary>
    [Serialized] public float BaseOffset { get; set; }
    [Serialized] public float Radius { get; set; } = 0.5f;
    [Serialized] public float Height { get; set; } = 2f;
    [Serialized] public float Speed { get; set; } = 3.5f;
    [Serialized] public float StoppingDistance { get; set; }
    [Serialized] public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    [Serialized] public float AngularSpeed { get; set; } = 120f;
    [Serialized] public NavAvoidance AvoidanceType { get; set; } = NavAvoidance.High;
    /// <summary>Whether a stale path should be calculated again by the steering code; off leaves paths as they are.</summary>
    [Serialized] public bool AutoRepath { get; set; } = true;
    [Serialized] public int AreaMask { get; set; } = NavAreas.AllAreas;
    [Serialized] public int AgentTypeId { get; set; }
    /// <summary>How far from the mesh a snap or a warp may look for a place to stand.</summary>
    [Serialized] public float SnapDistance { get; set; } = 10f;

    /// <summary>The agent's point on the surface: the node's position less the base offset.</summary>
    public Vector3 Position => Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>Whether the last snap, warp or move found the mesh.</summary>
    public bool IsOnMesh { get; private set; }

    /// <summary>The path set by <see cref="SetDestination"/>; its corners may be changed in place.</summary>
    public NavPath Path => _path;

    public bool HasPath => _path.Corners.Count > 0;

    /// <summary>Always false: paths are calculated inside the call that asks for them.</summary>
    public bool PathPending => false;

    protected internal override void OnEnable() => IsOnMesh = TryPlaceNear(Position);

    // A scene may enable its agents before its mesh: try once more before the first frame.
    protected internal override void Start()
    {
        if (!IsOnMesh && !TryPlaceNear(Position))
            EngineLog.LogWarning($"Navigation agent \"{Name}\" found no mesh within {SnapDistance} of {Position}");
    }

    protected internal override void OnDisable() => IsOnMesh = false;

    /// <summary>Moves agent and node to the mesh point nearest <paramref name="position"/>; false (nothing moves) when none is within <see cref="SnapDistance"/>.</summary>
    public bool Warp(Vector3 position)
    {
        if (TryPlaceNear(position)) return true;
        EngineLog.LogWarning($"Navigation agent \"{Name}\" found no mesh within {SnapDistance} of {position}");
        return false;
    }

    private bool TryPlaceNear(Vector3 position)
    {
        if (!NavMeshService.FindNearestPoint(position, SnapDistance, AreaMask, out var hit)) return false;
        PlaceAt(hit.Position);
        return true;
    }

    /// <summary>Calculates a path from the agent to <paramref name="target"/> into <paramref name="path"/>; see <see cref="NavMeshService.CalculatePath(Vector3, Vector3, NavQueryFilter, NavPath)"/>.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsActiveAndEnabled)
        {
            EngineLog.LogError($"Navigation agent \"{Name}\" cannot calculate a path while it is disabled");
            path.Clear();
            return false;
        }
        return NavMeshService.CalculatePath(Position, target, Filter(), path);
    }

    /// <summary>Calculates and keeps the path to <paramref name="target"/> (see <see cref="Path"/>).</summary>
    public bool SetDestination(Vector3 target) => CalculatePath(target, _path);

    public void ResetPath() => _path.Clear();

    /// <summary>Moves by the horizontal part of <paramref name="offset"/>, stopping where the mesh ends, and stands on the surface there.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.LogError($"Navigation agent \"{Name}\" cannot move while it is disabled");
            return;
        }
        var from = Position;
        if (!NavMeshService.TryWalk(from, from + new Vector3(offset.X, 0, offset.Z), AreaMask, out var hit))
        {
            IsOnMesh = false;
            return;
        }
        PlaceAt(hit.Position);
    }

    private void PlaceAt(Vector3 surfacePoint)
    {
        Transform.Position = surfacePoint + new Vector3(0, BaseOffset, 0);
        IsOnMesh = true;
    }

    private NavQueryFilter Filter()
    {
        _filter.AreaMask = AreaMask;
        _filter.AgentTypeId = AgentTypeId;
        return _filter;
    }
}
