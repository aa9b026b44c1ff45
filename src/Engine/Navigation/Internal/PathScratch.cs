using System.Numerics;

namespace Engine.Navigation.Internal;

/// <summary>
/// The working state of a path search on one mesh, kept between searches: per polygon the cost so far,
/// the parent and the entry point, valid only where the polygon's stamp is the present search's, so a
/// new search starts without clearing anything and costs only what it visits.
/// </summary>
internal sealed class PathScratch
{
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly Vector3[] _entry;
    private readonly int[] _reached;
    private readonly int[] _closed;
    private int _stamp;

    public readonly PriorityQueue<int, float> Open = new();
    public readonly List<int> Corridor = new();
    /// <summary>The polygons closed by the present search, in the order they were closed.</summary>
    public readonly List<int> ClosedOrder = new();
    public readonly List<Vector3> Lefts = new();
    public readonly List<Vector3> Rights = new();

    public PathScratch(int polygonCount)
    {
        _cost = new float[polygonCount];
        _parent = new int[polygonCount];
        _entry = new Vector3[polygonCount];
        _reached = new int[polygonCount];
        _closed = new int[polygonCount];
    }

    public void Begin()
    {
        Open.Clear();
        Corridor.Clear();
        ClosedOrder.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_reached);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    public float CostOf(int polygon) => _reached[polygon] == _stamp ? _cost[polygon] : float.MaxValue;

    public int ParentOf(int polygon) => _reached[polygon] == _stamp ? _parent[polygon] : -1;

    public Vector3 EntryOf(int polygon) => _entry[polygon];

    public void Reach(int polygon, float cost, int parent, Vector3 entry)
    {
        _reached[polygon] = _stamp;
        _cost[polygon] = cost;
        _parent[polygon] = parent;
        _entry[polygon] = entry;
    }

    public bool IsClosed(int polygon) => _closed[polygon] == _stamp;

    public void Close(int polygon)
    {
        _closed[polygon] = _stamp;
        ClosedOrder.Add(polygon);
    }
}
