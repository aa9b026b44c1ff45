using System.Numerics;

namespace Engine.Physics.Internal;

/// <summary>Called for each leaf whose box a ray reaches; may shorten the ray (nearest-hit search) through <paramref name="maxT"/>.</summary>
internal interface IRayLeafVisitor<T>
{
    void Visit(T item, ref float maxT);
}

/// <summary>Called for each leaf whose box overlaps the query box.</summary>
internal interface IBoxLeafVisitor<T>
{
    void Visit(T item);
}

/// <summary>
/// The broad phase: a dynamic bounding-volume tree of loose ("fat") boxes, kept height-balanced by
/// rotations. A leaf moves in the tree only when its tight box leaves its fat box, so small motions
/// cost nothing. Inserting picks the sibling that grows the total surface area least.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;

    /// <summary>How far a leaf's fat box reaches past its tight box on every side, in world units.</summary>
    public const float Margin = 0.1f;

    private struct TreeNode
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right;
        public int Height; // 0 for leaves, -1 for free slots
        public T? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    private TreeNode[] _nodes = new TreeNode[16];
    private int _root = Null;
    private int _free = Null;
    private int _used;

    public int Count { get; private set; }

    /// <summary>Adds a leaf for <paramref name="item"/> with the tight box [min, max]; returns its handle.</summary>
    public int Insert(T item, Vector3 min, Vector3 max)
    {
        int leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        n.Item = item;
        n.Height = 0;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    /// <summary>Updates a leaf's tight box; re-inserts it only when the box left the leaf's fat box.</summary>
    public void Move(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref _nodes[leaf];
        if (Boxes.Contains(n.Min, n.Max, min, max)) return;
        RemoveLeaf(leaf);
        n = ref _nodes[leaf];
        n.Min = min - new Vector3(Margin);
        n.Max = max + new Vector3(Margin);
        InsertLeaf(leaf);
    }

    /// <summary>Visits the leaves whose fat boxes the ray reaches within [0, maxT], nearer subtrees first.</summary>
    public void QueryRay<TVisitor>(in RaySegment ray, float maxT, ref TVisitor visitor) where TVisitor : IRayLeafVisitor<T>
    {
        if (_root == Null) return;
        float rootEntry = ray.EntryInto(_nodes[_root].Min, _nodes[_root].Max, maxT);
        if (rootEntry > maxT) return;
        int capacity = _nodes[_root].Height + 2;
        // Each entry is a node and where the ray enters its box.
        Span<(int Node, float Entry)> stack = capacity <= 128 ? stackalloc (int, float)[capacity] : new (int, float)[capacity];
        int top = 0;
        stack[top++] = (_root, rootEntry);
        while (top > 0)
        {
            var (index, entry) = stack[--top];
            // The ray may have been shortened by a hit since this node was pushed.
            if (entry > maxT) continue;
            ref var n = ref _nodes[index];
            if (n.IsLeaf)
            {
                visitor.Visit(n.Item!, ref maxT);
                continue;
            }
            float left = ray.EntryInto(_nodes[n.Left].Min, _nodes[n.Left].Max, maxT);
            float right = ray.EntryInto(_nodes[n.Right].Min, _nodes[n.Right].Max, maxT);
            // Push the farther child first so the nearer one is visited first.
            if (left <= right)
            {
                if (right <= maxT) stack[top++] = (n.Right, right);
                if (left <= maxT) stack[top++] = (n.Left, left);
            }
            else
            {
                if (left <= maxT) stack[top++] = (n.Left, left);
                if (right <= maxT) stack[top++] = (n.Right, right);
            }
        }
    }

    /// <summary>Visits the leaves whose fat boxes overlap [min, max].</summary>
    public void QueryBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : IBoxLeafVisitor<T>
    {
        if (_root == Null) return;
        int capacity = _nodes[_root].Height + 2;
        Span<int> stack = capacity <= 128 ? stackalloc int[capacity] : new int[capacity];
        int top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!Boxes.Overlap(n.Min, n.Max, min, max)) continue;
            if (n.IsLeaf) visitor.Visit(n.Item!);
            else
            {
                stack[top++] = n.Left;
                stack[top++] = n.Right;
            }
        }
    }

    // ---- node storage ----

    private int Allocate()
    {
        if (_free != Null)
        {
            int index = _free;
            _free = _nodes[index].Parent;
            _nodes[index] = new TreeNode { Parent = Null, Left = Null, Right = Null };
            return index;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_used] = new TreeNode { Parent = Null, Left = Null, Right = Null };
        return _used++;
    }

    private void Release(int index)
    {
        _nodes[index] = new TreeNode { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = index;
    }

    // ---- structure ----

    private static float SurfaceArea(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            float area = SurfaceArea(n.Min, n.Max);
            float combinedArea = SurfaceArea(Vector3.Min(n.Min, leafMin), Vector3.Max(n.Max, leafMax));
            // Making a new parent here costs the combined area; descending pushes the growth onto every ancestor.
            float cost = 2f * combinedArea;
            float inheritance = 2f * (combinedArea - area);
            float leftCost = DescendCost(n.Left, leafMin, leafMax) + inheritance;
            float rightCost = DescendCost(n.Right, leafMin, leafMax) + inheritance;
            if (cost < leftCost && cost < rightCost) break;
            index = leftCost < rightCost ? n.Left : n.Right;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        ref var p = ref _nodes[newParent];
        p.Parent = oldParent;
        p.Min = Vector3.Min(leafMin, _nodes[sibling].Min);
        p.Max = Vector3.Max(leafMax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;

        RefitUpFrom(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, Vector3 leafMin, Vector3 leafMax)
    {
        ref var c = ref _nodes[child];
        float grown = SurfaceArea(Vector3.Min(c.Min, leafMin), Vector3.Max(c.Max, leafMax));
        return c.IsLeaf ? grown : grown - SurfaceArea(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grandParent = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grandParent].Left == parent) _nodes[grandParent].Left = sibling;
            else _nodes[grandParent].Right = sibling;
            _nodes[sibling].Parent = grandParent;
            RefitUpFrom(grandParent);
        }
        Release(parent);
    }

    /// <summary>Rebalances and refits boxes and heights from <paramref name="index"/> up to the root.</summary>
    private void RefitUpFrom(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var l = ref _nodes[n.Left];
            ref var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>When one child of <paramref name="a"/> is more than one level taller, rotates it up; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        int b = na.Left, c = na.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return RotateUp(a, c, b, tallIsRight: true);
        if (balance < -1) return RotateUp(a, b, c, tallIsRight: false);
        return a;
    }

    /// <summary>
    /// Lifts <paramref name="tall"/>, the taller child of <paramref name="a"/>, into a's place: a becomes
    /// tall's child, and tall's shorter grandchild moves under a beside <paramref name="other"/>.
    /// </summary>
    private int RotateUp(int a, int tall, int other, bool tallIsRight)
    {
        int f = _nodes[tall].Left, g = _nodes[tall].Right;

        _nodes[tall].Left = a;
        _nodes[tall].Parent = _nodes[a].Parent;
        _nodes[a].Parent = tall;
        int up = _nodes[tall].Parent;
        if (up == Null) _root = tall;
        else if (_nodes[up].Left == a) _nodes[up].Left = tall;
        else _nodes[up].Right = tall;

        // The taller grandchild stays with tall; the shorter one replaces tall under a.
        int keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        int move = keep == f ? g : f;
        _nodes[tall].Right = keep;
        if (tallIsRight) _nodes[a].Right = move;
        else _nodes[a].Left = move;
        _nodes[move].Parent = a;

        ref var na = ref _nodes[a];
        na.Min = Vector3.Min(_nodes[other].Min, _nodes[move].Min);
        na.Max = Vector3.Max(_nodes[other].Max, _nodes[move].Max);
        na.Height = 1 + Math.Max(_nodes[other].Height, _nodes[move].Height);
        ref var nt = ref _nodes[tall];
        nt.Min = Vector3.Min(na.Min, _nodes[keep].Min);
        nt.Max = Vector3.Max(na.Max, _nodes[keep].Max);
        nt.Height = 1 + Math.Max(na.Height, _nodes[keep].Height);
        return tall;
    }

    /// <summary>The height of the tree (0 for a single leaf, -1 when empty), for tests of the balance.</summary>
    internal int Height => _root == Null ? -1 : _nodes[_root].Height;
}
