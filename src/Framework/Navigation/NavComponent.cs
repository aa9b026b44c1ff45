using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Navigation;

namespace Framework.Navigation;

/// <summary>
/// Moves one unit over the navigation mesh along its own corner list, once per fixed step. The unit's
/// agent never steers: it only warps, re-routes and answers the agent-style properties. Paths come
/// from one hidden "Robot" agent that every unit shares; corners near a mesh edge are pushed away from
/// it and corners that would make a detour are pruned. Path moves (<see cref="SetDestination"/>,
/// <see cref="MoveLine"/>) re-route when stuck; line moves (<see cref="SetMoveLineDestination"/>,
/// <see cref="UpdateMoveLineCorner"/>) warp onto their point.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class NavComponent : Behaviour
{
    private const float DestinationSearchDistance = 100f;
    private const float LinePointSearchDistance = 10f;
    private const int WalkableAreaMask = 1;
    private const float DirectionEpsilon = 1e-5f;
    private const float TurnRate = 10f;
    private const int StuckStepsBeforeRecovery = 3;
    /// <summary>A step that covers less than this share of its planned move (squared: about 95 % of the length) counts as no progress.</summary>
    private const float StuckMoveShareSquared = 0.9f;
    private const int MaxMovelineIndex = 255;
    private const int MaxPredictedPoints = 15;
    /// <summary>Bounds <see cref="GetPathByPos"/> for a crawling unit, whose tiny steps would otherwise fill memory.</summary>
    private const int MaxPointsTowardPosition = 10_000;

    internal static Node? robot;
    internal static NavAgent? robotAgent;

    // Scratch of the path set-up and the re-route, shared by every unit (main thread only).
    private static readonly NavPath s_full = new();
    private static readonly NavPath s_direct = new();
    private static readonly NavPath s_detour = new();
    private static readonly List<int> s_cornerCounts = new();
    private static readonly List<bool> s_kept = new();

    internal NavAgent navMeshAgent = null!;
    internal readonly List<Vector3> corners = new();
    internal readonly List<Vector3> movelineCorners = new();
    internal int previousPathPointIndex;
    internal int currentPathPointIndex = 1;
    public int movelineIndex;
    internal float remainPointDistance;
    internal float pointDistance;
    public float radius = 1f;
    public float aheadStop = 0.1f;
    /// <summary>The unit's animator, found at creation for the scripts' animation code; the mover never reads it.</summary>
    internal Animator? animator;
    public float speed = 1f;
    public float speedMulti = 1f;
    internal bool _isStop = true;
    public float remainingDistance;
    internal Vector3 dstPos;
    internal bool isMainRole;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 lastPos = new(float.PositiveInfinity);
    internal int remainCount;
    private bool enabledFlag = true;

    // ---- agent-style properties ----

    public bool isDirty => false;
    public bool hasPath => corners.Count > 0;

    /// <summary>A copy of the corners; assigning is accepted and ignored, as scripts written for an agent may do it.</summary>
    public Vector3[] path
    {
        get => corners.ToArray();
        set { }
    }

    public List<Vector3> pathCorners => new();
    public Vector3 destination => Vector3.Zero;
    public bool isOnNavMesh => true;
    public bool pathPending => navMeshAgent.PathPending;

    public bool enabled
    {
        get => navMeshAgent.Enabled;
        set
        {
            navMeshAgent.Enabled = value;
            enabledFlag = value;
        }
    }

    public float baseOffset { get => navMeshAgent.BaseOffset; set => navMeshAgent.BaseOffset = value; }
    public float stoppingDistance { get => navMeshAgent.StoppingDistance; set => navMeshAgent.StoppingDistance = value; }
    public float acceleration { get => navMeshAgent.Acceleration; set => navMeshAgent.Acceleration = value; }
    public float angularSpeed { get => navMeshAgent.AngularSpeed; set => navMeshAgent.AngularSpeed = value; }
    public NavAvoidance obstacleAvoidanceType { get => navMeshAgent.AvoidanceType; set => navMeshAgent.AvoidanceType = value; }
    public float height { get => navMeshAgent.Height; set => navMeshAgent.Height = value; }

    // ---- lifecycle ----

    protected override void Awake()
    {
        EnsureRobot();
        navMeshAgent = Node.AddComponent<NavAgent>();
        navMeshAgent.AutoRepath = false;
        navMeshAgent.Enabled = false;
        animator = Node.GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void Start()
    {
        if (enabledFlag) enabled = true;
        _isStop = true;
    }

    protected override void FixedUpdate()
    {
        if (corners.Count > 0) RunToTarget();
        else if (movelineCorners.Count > 0) MoveLineToTarget();
    }

    // ---- path moves ----

    public void SetDestination(Vector3 destination)
    {
        dstPos = destination;
        corners.Clear();
        if (EngineFuncHelper.SamplePosition(destination, out var sampled, DestinationSearchDistance, NavAreas.AllAreas))
        {
            dstPos = sampled.Position;
            BuildCorners();
        }
        RefreshRemainingDistance();
        _isStop = false;
    }

    public void Stop()
    {
        _isStop = true;
        corners.Clear();
        movelineCorners.Clear();
    }

    /// <summary>A path move along the straight-line path to <paramref name="dst"/>; no such path leaves the unit where it is.</summary>
    public void MoveLine(Vector3 dst, float speed)
    {
        corners.Clear();
        var line = EngineFuncHelper.GetLinePath(Transform.Position, dst, NavAreas.AllAreas);
        if (line is null) return;
        corners.AddRange(line.Corners);
        if (corners.Count <= 1) return;
        this.speed = speed;
        previousPathPointIndex = 0;
        currentPathPointIndex = 1;
    }

    /// <summary>One step of a path move; the fixed step runs it while there are corners.</summary>
    public void RunToTarget()
    {
        if (navMeshAgent.HasPath) return;
        if (currentPathPointIndex >= corners.Count)
        {
            if (!_isStop) Stop();
            RefreshRemainingDistance();
            return;
        }
        var unit = Transform.Position;
        if (HorizontalDistance(unit, corners[currentPathPointIndex]) <= aheadStop)
        {
            previousPathPointIndex++;
            currentPathPointIndex++;
            if (currentPathPointIndex >= corners.Count)
            {
                Stop();
                return;
            }
            pointDistance = Vector3.Distance(corners[currentPathPointIndex], corners[previousPathPointIndex]);
            rotation = FacingToward(corners[currentPathPointIndex]);
        }
        float plannedMove = StepToward(unit, corners[currentPathPointIndex]);
        if (CountStuck(plannedMove)) Reroute();
        EndStep();
    }

    // ---- line moves ----

    /// <summary>Appends the walkable point nearest <paramref name="desination"/> to the line move; the speed and facing change even when there is none.</summary>
    public void SetMoveLineDestination(Vector3 desination, float speed)
    {
        dstPos = desination;
        if (EngineFuncHelper.SamplePosition(desination, out var sampled, LinePointSearchDistance, WalkableAreaMask))
        {
            if (movelineCorners.Count == 0) currentPathPointIndex = 0;
            movelineCorners.Add(sampled.Position);
        }
        this.speed = speed;
        rotation = FacingToward(desination);
        RefreshRemainingDistance();
    }

    /// <summary>Replaces the line-move points; <paramref name="curIndex"/> is accepted for the scripts and not used.</summary>
    public void UpdateMoveLineCorner(List<Vector3>? cornersList, int curIndex)
    {
        corners.Clear();
        previousPathPointIndex = 0;
        currentPathPointIndex = 0;
        movelineCorners.Clear();
        if (cornersList is null)
        {
            EngineLog.LogError($"NavComponent \"{Name}\": UpdateMoveLineCorner needs a list of points; the line move is cleared");
            remainingDistance = 0;
            return;
        }
        if (cornersList.Count == 0)
        {
            remainingDistance = 0;
            return;
        }
        dstPos = cornersList[^1];
        movelineCorners.AddRange(cornersList);
        rotation = FacingToward(movelineCorners[0]);
        RefreshRemainingDistance();
    }

    /// <summary>One step of a line move; the fixed step runs it while there is no path move.</summary>
    public void MoveLineToTarget()
    {
        if (currentPathPointIndex >= movelineCorners.Count)
        {
            movelineCorners.Clear();
            Stop();
            remainingDistance = 0;
            return;
        }
        var unit = Transform.Position;
        if (HorizontalDistance(unit, movelineCorners[currentPathPointIndex]) <= aheadStop)
        {
            currentPathPointIndex++;
            movelineIndex = Math.Min(movelineIndex + 1, MaxMovelineIndex);
            if (currentPathPointIndex >= movelineCorners.Count)
            {
                movelineCorners.Clear();
                remainingDistance = 0;
                currentPathPointIndex = 0;
                Stop();
                return;
            }
            rotation = FacingToward(movelineCorners[currentPathPointIndex]);
        }
        var point = movelineCorners[currentPathPointIndex];
        float plannedMove = StepToward(unit, point);
        if (CountStuck(plannedMove)) navMeshAgent.Warp(point);
        EndStep();
    }

    // ---- predictions ----

    /// <summary>Where the unit will be at each coming step: for each remaining corner, points on the straight line from the unit toward it; at most 15.</summary>
    public Vector3[] GetPath()
    {
        float step = Time.DeltaTime * speed;
        if (!IsUsableStep(step)) return Array.Empty<Vector3>();
        var unit = Transform.Position;
        var points = new List<Vector3>();
        for (int i = Math.Max(currentPathPointIndex, 0); i < corners.Count; i++)
        {
            var (direction, steps) = Leg(unit, corners[i], step);
            for (int j = 0; j < steps; j++)
            {
                points.Add(unit + j * step * direction);
                if (points.Count == MaxPredictedPoints) return points.ToArray();
            }
        }
        return points.ToArray();
    }

    /// <summary>Points one step apart from the unit toward each corner of its own agent's path to <paramref name="dstPos"/>, each run ending at or just past its corner.</summary>
    public Vector3[] GetPathByPos(Vector3 dstPos)
    {
        float step = Time.DeltaTime * speed;
        // A unit that does not move would never reach a corner.
        if (!IsUsableStep(step) || !navMeshAgent.IsActiveAndEnabled) return Array.Empty<Vector3>();
        var toPosition = new NavPath();
        navMeshAgent.CalculatePath(dstPos, toPosition);
        var unit = Transform.Position;
        var points = new List<Vector3>();
        foreach (var corner in toPosition.Corners)
        {
            var (direction, steps) = Leg(unit, corner, step);
            if (steps <= 0) continue;
            for (int j = 1; ; j++)
            {
                points.Add(unit + j * step * direction);
                if (points.Count == MaxPointsTowardPosition) return points.ToArray();
                if (j >= steps) break;
            }
        }
        return points.ToArray();
    }

    // ---- agent pass-throughs ----

    public bool Warp(Vector3 newPosition) => navMeshAgent.Warp(newPosition);

    public void Move(Vector3 offset)
    {
        corners.Clear();
        navMeshAgent.Move(offset);
    }

    public void SetIsMainRole(bool bMainRole) => isMainRole = bMainRole;

    // ---- helpers ----

    /// <summary>The shared agent, created again under this unit's parent when it is missing or was destroyed.</summary>
    private NavAgent EnsureRobot()
    {
        if (Alive(robot) && Alive(robotAgent)) return robotAgent!;
        robotAgent = NavQueries.CreateRobot(Transform.Parent);
        robot = robotAgent.Node;
        return robotAgent;
    }

    private void BuildCorners()
    {
        var shared = EnsureRobot();
        var unit = Transform.Position;
        var full = s_full;
        NavQueries.PathFrom(shared, unit, dstPos, full);
        var p = full.Corners;
        int n = p.Count;
        var cornerCounts = s_cornerCounts;
        cornerCounts.Clear();
        var direct = s_direct;
        for (int i = 0; i < n - 1; i++)
        {
            p[i] = NavQueries.PushFromEdge(p[i]);
            // The shared agent still stands at the unit.
            shared.CalculatePath(p[i], direct);
            cornerCounts.Add(direct.Corners.Count);
        }
        if (n >= 2)
        {
            var kept = s_kept;
            KeptCorners(cornerCounts, kept);
            for (int i = 0; i < n - 1; i++)
                if (kept[i] && cornerCounts[i] > 0) corners.Add(p[i]);
            corners.Add(p[n - 1]);
        }
        corners.Add(dstPos);
        previousPathPointIndex = 0;
        currentPathPointIndex = 1;
        if (corners.Count < 2)
        {
            pointDistance = 0;
            rotation = FacingToward(dstPos);
            Transform.Rotation = rotation;
        }
        else
        {
            pointDistance = Vector3.Distance(corners[1], corners[0]);
            rotation = FacingToward(corners[1]);
        }
    }

    /// <summary>A corner is kept only when reaching it directly takes no more path corners than reaching any later one.</summary>
    internal static bool[] KeptCorners(IReadOnlyList<int> cornerCounts)
    {
        var kept = new List<bool>();
        KeptCorners(cornerCounts, kept);
        return kept.ToArray();
    }

    private static void KeptCorners(IReadOnlyList<int> cornerCounts, List<bool> kept)
    {
        kept.Clear();
        for (int i = 0; i < cornerCounts.Count; i++) kept.Add(false);
        if (kept.Count == 0) return;
        int fewest = cornerCounts[^1];
        kept[^1] = true;
        for (int i = kept.Count - 2; i >= 0; i--)
        {
            if (cornerCounts[i] > fewest) continue;
            kept[i] = true;
            fewest = cornerCounts[i];
        }
    }

    /// <summary>
    /// Turns toward <see cref="rotation"/> and moves the unit at <paramref name="unit"/> one step toward
    /// <paramref name="target"/>, warping onto it rather than overshooting; returns the length of the
    /// move planned. Turning does not move the unit, so its position is read once, before the turn.
    /// </summary>
    private float StepToward(Vector3 unit, Vector3 target)
    {
        var transform = Transform;
        transform.Rotation = Quaternion.Lerp(transform.Rotation, rotation, MathF.Min(1f, Time.FixedDeltaTime * TurnRate));
        remainPointDistance = Vector3.Distance(unit, target);
        var direction = remainPointDistance > DirectionEpsilon ? (target - unit) / remainPointDistance : Vector3.Zero;
        var step = direction * (Time.DeltaTime * speed * speedMulti);
        float stepLength = step.Length();
        if (remainPointDistance < stepLength)
        {
            navMeshAgent.Warp(target);
            return remainPointDistance;
        }
        transform.Position = unit + step;
        return stepLength;
    }

    /// <summary>
    /// Counts a step that fell short of its planned move; true, with the count reset, when recovery is
    /// due. The bar scales with the planned move so that slow units are not stuck by definition, and the
    /// reset lets a recovery take effect before the next one.
    /// </summary>
    private bool CountStuck(float plannedMove)
    {
        float moved = Vector3.DistanceSquared(Transform.Position, lastPos);
        if (!(moved < StuckMoveShareSquared * plannedMove * plannedMove))
        {
            remainCount = 0;
            return false;
        }
        if (++remainCount <= StuckStepsBeforeRecovery) return false;
        remainCount = 0;
        return true;
    }

    /// <summary>
    /// Inserts the way round to the current corner before it: the interior corners of the own agent's
    /// path there. A corner in plain sight adds nothing, so repeated re-routes cannot grow the list.
    /// </summary>
    private void Reroute()
    {
        if (!navMeshAgent.IsActiveAndEnabled) return;
        var detour = s_detour;
        navMeshAgent.CalculatePath(corners[currentPathPointIndex], detour);
        if (detour.Corners.Count < 3) return;
        corners.InsertRange(currentPathPointIndex, CollectionsMarshal.AsSpan(detour.Corners)[1..^1]);
    }

    private void EndStep()
    {
        lastPos = Transform.Position;
        remainingDistance = HorizontalDistance(lastPos, dstPos);
    }

    private void RefreshRemainingDistance() => remainingDistance = HorizontalDistance(Transform.Position, dstPos);

    /// <summary>The facing toward <paramref name="point"/>; the present target facing when the point is where the unit stands.</summary>
    private Quaternion FacingToward(Vector3 point)
    {
        var direction = point - Transform.Position;
        return direction.LengthSquared() > DirectionEpsilon * DirectionEpsilon ? Rotations.LookRotation(direction, Vector3.UnitY) : rotation;
    }

    private static (Vector3 Direction, float Steps) Leg(Vector3 from, Vector3 corner, float step)
    {
        float distance = Vector3.Distance(from, corner);
        var direction = distance > DirectionEpsilon ? (corner - from) / distance : Vector3.Zero;
        return (direction, distance / step);
    }

    private static bool IsUsableStep(float step) => step > 0 && float.IsFinite(step);

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
