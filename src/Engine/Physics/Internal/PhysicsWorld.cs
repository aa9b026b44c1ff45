using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Physics.Internal;

/// <summary>
/// The colliders in the world, the broad phase over them and the trigger contacts. Colliders join in
/// their OnEnable and leave in their OnDisable. A collider whose transform or shape changed waits in
/// the sync queue; every cast and every trigger step first refits those in the broad phase, so a cast
/// always sees colliders where they stand now. Trigger contacts are found at the end of each fixed
/// step, through <see cref="Runtime.FixedStepHooks"/>; the world subscribes whenever a collider joins,
/// since <see cref="Runtime.Reset"/> clears the event.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly AabbTree<Collider> s_tree = new();
    private static readonly List<Collider> s_colliders = new();
    private static readonly List<Collider> s_watched = new();
    private static readonly List<Collider> s_syncQueue = new();
    private static readonly Action s_step = Step;

    private static readonly TriggerContacts s_contacts = new();

    /// <summary>Bumped whenever a body starts or stops, so colliders look for their body again.</summary>
    public static int BodyEpoch { get; private set; }

    public static IReadOnlyList<Collider> Colliders => s_colliders;

    internal static AabbTree<Collider> Tree => s_tree;

    public static void BodiesChanged() => BodyEpoch++;

    public static void Register(Collider c)
    {
        if (c.IsInWorld) return;
        c.RegistryIndex = s_colliders.Count;
        s_colliders.Add(c);
        c.OnEnteringWorld();
        if (c.WatchesShapeData) s_watched.Add(c);
        c.WatchTransform(true);
        c.PoseStale = true;
        c.RefreshWorldData();
        c.Proxy = s_tree.Insert(c, c.WorldBounds.Min, c.WorldBounds.Max);

        // Subscribing again after removing keeps exactly one subscription, also after a reset cleared it.
        Runtime.FixedStepHooks -= s_step;
        Runtime.FixedStepHooks += s_step;
    }

    public static void Unregister(Collider c)
    {
        if (!c.IsInWorld) return;
        c.WatchTransform(false);
        s_tree.Remove(c.Proxy);
        c.Proxy = -1;
        int index = c.RegistryIndex;
        var last = s_colliders[^1];
        s_colliders[index] = last;
        last.RegistryIndex = index;
        s_colliders.RemoveAt(s_colliders.Count - 1);
        c.RegistryIndex = -1;
        if (c.WatchesShapeData) s_watched.Remove(c);
    }

    public static void QueueSync(Collider c)
    {
        if (c.QueuedForSync) return;
        c.QueuedForSync = true;
        s_syncQueue.Add(c);
    }

    /// <summary>Brings the broad phase up to date with every change since the last sync.</summary>
    public static void Sync()
    {
        foreach (var c in s_watched) c.CheckShapeData();
        if (s_syncQueue.Count == 0) return;
        foreach (var c in s_syncQueue)
        {
            c.QueuedForSync = false;
            if (!c.IsInWorld) continue;
            c.RefreshWorldData();
            s_tree.Move(c.Proxy, c.WorldBounds.Min, c.WorldBounds.Max);
        }
        s_syncQueue.Clear();
    }

    /// <summary>Checks a cast's arguments; bad ones are logged and cast nothing.</summary>
    public static bool CheckCast(string operation, Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!CheckPoint(operation, "origin", origin)) return false;
        if (direction == Vector3.Zero || !Vectors.IsFinite(direction))
        {
            EngineLog.LogError($"{operation}: the direction {direction} has no usable length; nothing was cast");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            EngineLog.LogError($"{operation}: the maximum distance {maxDistance} is not a distance; nothing was cast");
            return false;
        }
        return true;
    }

    public static bool CheckPoint(string operation, string what, Vector3 point)
    {
        if (Vectors.IsFinite(point)) return true;
        EngineLog.LogError($"{operation}: the {what} {point} is not a finite point; nothing was cast");
        return false;
    }


    // ---- casts ----

    private static bool Accepts(Collider c, int layerMask) =>
        (layerMask & (1 << c.Node.Layer)) != 0 && (!c.IsTrigger || Physics.CastsHitTriggers);

    private struct NearestHit : IRayLeafVisitor<Collider>
    {
        public Vector3 Origin, Direction;
        public int LayerMask;
        public RaycastHit Hit;
        public bool Found;

        public void Visit(Collider c, ref float maxT)
        {
            if (!Accepts(c, LayerMask) || !c.CastShape(Origin, Direction, maxT, out var hit)) return;
            Hit = hit;
            Found = true;
            maxT = hit.Distance;
        }
    }

    private struct AllHits : IRayLeafVisitor<Collider>
    {
        public Vector3 Origin, Direction;
        public int LayerMask;
        public float MaxDistance;
        public List<RaycastHit> Hits;

        public void Visit(Collider c, ref float maxT)
        {
            if (Accepts(c, LayerMask) && c.CastShape(Origin, Direction, MaxDistance, out var hit)) Hits.Add(hit);
        }
    }

    /// <summary>The nearest hit along a unit direction within maxDistance.</summary>
    public static bool CastNearest(Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Sync();
        var visitor = new NearestHit { Origin = origin, Direction = unitDirection, LayerMask = layerMask };
        s_tree.QueryRay(new RaySegment(origin, unitDirection), maxDistance, ref visitor);
        hit = visitor.Hit;
        return visitor.Found;
    }

    /// <summary>Adds every hit along a unit direction within maxDistance to <paramref name="hits"/>, in no particular order.</summary>
    public static void CastAll(Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, List<RaycastHit> hits)
    {
        Sync();
        var visitor = new AllHits
        {
            Origin = origin, Direction = unitDirection, LayerMask = layerMask, MaxDistance = maxDistance, Hits = hits,
        };
        s_tree.QueryRay(new RaySegment(origin, unitDirection), maxDistance, ref visitor);
    }

    // ---- triggers ----

    private struct Candidates : IBoxLeafVisitor<Collider>
    {
        public List<Collider> Found;

        public void Visit(Collider item) => Found.Add(item);
    }

    /// <summary>Colliders whose loose broad-phase boxes overlap <paramref name="bounds"/>.</summary>
    public static void Overlapping(in Bounds bounds, List<Collider> results)
    {
        var visitor = new Candidates { Found = results };
        s_tree.QueryBox(bounds.Min, bounds.Max, ref visitor);
    }

    /// <summary>The trigger step at the end of each fixed step.</summary>
    private static void Step()
    {
        Sync();
        s_contacts.Update(s_colliders);
        if (s_colliders.Count == 0 && s_contacts.Count == 0) Runtime.FixedStepHooks -= s_step;
    }
}
