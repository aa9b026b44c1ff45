using System.Numerics;
using Engine.Maths;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a node relative to its parent, with the parent and ordered
/// children. World values come from a cached local-to-world matrix and a cached world rotation.
/// A change to a transform whose cache is current updates that cache in place (a move rewrites only
/// the translation) and marks the subtree below stale; a stale transform is rebuilt on demand from
/// its highest stale ancestor down. Matrices use row vectors (<c>Vector3.Transform(p, m)</c>):
/// local-to-world = scale * rotation * translation * parent's.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // Stale: the matrix needs rebuilding. A stale transform's descendants are stale too, so a current
    // one has current ancestors.
    private bool _dirty = true;
    // The world rotation under a parent, kept apart from the matrix (which may carry scale); a stale
    // matrix implies a stale rotation.
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldRotationStale = true;
    // The inverse is kept too: children placed in world space ask for it on every move.
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _inverseStale = true;

    internal Transform() { }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Reparents this transform; with <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent == this) throw new InvalidOperationException($"cannot parent \"{Name}\" under itself");
        // Only a transform with children can be an ancestor of the new parent; a leaf skips the walk up.
        if (_children.Count > 0)
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant");
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException("cannot parent under a destroyed node");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var node = Node;
        var oldScene = node.Scene;
        if (_parent is null) oldScene?.RemoveRoot(node);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            // A prototype root stays a prototype; a scene node becomes a root of its scene.
            if (!node.IsPrototype) (oldScene ?? Scenes.SceneForNewNodes).AddRoot(node);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Node.Scene, parent.Node.IsPrototype);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        OnParentChanged();
        node.RefreshActive();
    }

    /// <summary>Runs after the parent changed and the local pose was settled; rectangle transforms re-fit to the new parent here.</summary>
    internal virtual void OnParentChanged() { }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetSceneRecursive(Scene? scene, bool prototype)
    {
        foreach (var t in SelfAndDescendants())
        {
            t.Node.Scene = scene;
            t.Node.IsPrototype = prototype;
        }
    }

    /// <summary>Index among the parent's children, or among the scene's roots for a root.</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : Node.Scene?.IndexOfRoot(Node) ?? 0;
        set
        {
            if (_parent is null)
            {
                Node.Scene?.MoveRoot(Node, value);
                return;
            }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by slash path of child names ("Root_1/Camera_REF"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        // Walks the path in place: scripts look children up often, and a lookup should allocate nothing.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.Node.Name)) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant at any depth named <paramref name="name"/>, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var t in SelfAndDescendants())
            if (t != this && t.Node.Name == name) return t;
        return null;
    }

    /// <summary>The slash path of this transform from its root, the root's name included.</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var t = this; t is not null; t = t._parent) names.Add(t.Node.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    internal void DetachForDestroy()
    {
        var node = Node;
        if (_parent is not null) _parent._children.Remove(this);
        else node.Scene?.RemoveRoot(node);
        _parent = null;
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (!_dirty) TranslationChanged(_parent is null ? value : TransformPoint(_parent._localToWorld, value));
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = UnitLength(value);
            _worldRotationStale = true;
            LinearPartChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            LinearPartChanged();
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            RefreshInverse();
            return _worldToLocal;
        }
    }

    private void RefreshInverse()
    {
        if (_dirty) Recompute();
        if (!_inverseStale) return;
        _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        _inverseStale = false;
    }

    [ThreadStatic] private static Stack<Transform>? s_stale;

    // From the highest stale ancestor down, without recursion, so any depth of hierarchy works; a
    // transform under a clean parent (the common case) needs no walk.
    private void Recompute()
    {
        if (_parent is not { _dirty: true })
        {
            RecomputeOwn();
            return;
        }
        var stale = s_stale ??= new Stack<Transform>();
        for (var t = this; t is { _dirty: true }; t = t._parent) stale.Push(t);
        while (stale.Count > 0) stale.Pop().RecomputeOwn();
    }

    // The parent, if any, is clean here.
    private void RecomputeOwn()
    {
        // scale * rotation * translation, written out as rows: the rotation's rows scaled, the position
        // below; under a parent each row is carried through the parent's rows (the product without
        // its terms that are zero).
        var q = _localRotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var s = _localScale;
        var x = new Vector4(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy), 0f) * s.X;
        var y = new Vector4(2f * (xy - wz), 1f - 2f * (zz + xx), 2f * (yz + wx), 0f) * s.Y;
        var z = new Vector4(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (yy + xx), 0f) * s.Z;
        var w = new Vector4(_localPosition, 1f);
        if (_parent is { } parent)
        {
            ref readonly var p = ref parent._localToWorld;
            Vector4 px = p.X, py = p.Y, pz = p.Z;
            x = px * x.X + py * x.Y + pz * x.Z;
            y = px * y.X + py * y.Y + pz * y.Z;
            z = px * z.X + py * z.Y + pz * z.Z;
            w = px * w.X + py * w.Y + pz * w.Z + p.W;
        }
        _localToWorld.X = x;
        _localToWorld.Y = y;
        _localToWorld.Z = z;
        _localToWorld.W = w;
        _dirty = false;
        _inverseStale = true;
    }

    // Row-vector point transform read in place from a cached matrix.
    private static Vector3 TransformPoint(in Matrix4x4 m, Vector3 point)
    {
        var r = m.X * point.X + m.Y * point.Y + m.Z * point.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// Raised when the world pose changes (this transform or an ancestor changed): at every change of a
    /// current pose, and once when a pose goes stale until it is read again. Colliders refit on it.
    /// </summary>
    internal event Action? WorldPoseInvalidated;

    [ThreadStatic] private static Stack<Transform>? s_pending;

    private void MarkDirty()
    {
        if (_dirty) return; // children of a dirty transform are dirty already
        _dirty = true;
        _worldRotationStale = true;
        WorldPoseInvalidated?.Invoke();
        if (_children.Count > 0) MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        var pending = s_pending ??= new Stack<Transform>();
        for (int i = _children.Count - 1; i >= 0; i--) pending.Push(_children[i]);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t._dirty) continue;
            t._dirty = true;
            t._worldRotationStale = true;
            t.WorldPoseInvalidated?.Invoke();
            for (int i = t._children.Count - 1; i >= 0; i--) pending.Push(t._children[i]);
        }
    }

    // A current transform takes a new world translation in place: its rotation and scale rows do not
    // depend on its position. Called only while current (so the parent is current too).
    private void TranslationChanged(Vector3 worldPosition)
    {
        _localToWorld.M41 = worldPosition.X;
        _localToWorld.M42 = worldPosition.Y;
        _localToWorld.M43 = worldPosition.Z;
        PoseChanged();
    }

    // A new local rotation or scale: a current transform rebuilds its own matrix from its current parent.
    private void LinearPartChanged()
    {
        if (_dirty) return;
        RecomputeOwn();
        PoseChanged();
    }

    private void PoseChanged()
    {
        _inverseStale = true;
        WorldPoseInvalidated?.Invoke();
        if (_children.Count > 0) MarkChildrenDirty();
    }

    // A rotation within rounding of unit length is kept as it is: normalising it would only move its last bits.
    private static Quaternion UnitLength(Quaternion q) =>
        MathF.Abs(q.LengthSquared() - 1f) <= 1e-6f ? q : Quaternion.Normalize(q);

    /// <summary>This transform and every descendant, parents before children in child order; walked without recursion.</summary>
    internal IEnumerable<Transform> SelfAndDescendants()
    {
        var pending = new Stack<Transform>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            yield return t;
            for (int i = t._children.Count - 1; i >= 0; i--) pending.Push(t._children[i]);
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            if (_dirty) Recompute();
            return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            _localPosition = _parent.InverseTransformPoint(value);
            if (!_dirty) TranslationChanged(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_dirty) Recompute();
            if (_worldRotationStale) RefreshWorldRotation();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
                return;
            }
            var world = UnitLength(value);
            // The parent's rotation is unit length, so its conjugate is its inverse.
            _localRotation = UnitLength(Quaternion.Conjugate(_parent.Rotation) * world);
            if (_dirty) return;
            _worldRotation = world;
            _worldRotationStale = false;
            RecomputeOwn();
            PoseChanged();
        }
    }

    // The parent's product with the local rotation, from the highest ancestor whose rotation is stale
    // down, without recursion. The matrices are current here, so only rotations are walked.
    private void RefreshWorldRotation()
    {
        var stale = s_stale ??= new Stack<Transform>();
        for (var t = this; t is { _worldRotationStale: true, _parent: not null }; t = t._parent) stale.Push(t);
        while (stale.Count > 0)
        {
            var t = stale.Pop();
            var parent = t._parent!;
            var parentRotation = parent._parent is null ? parent._localRotation : parent._worldRotation;
            t._worldRotation = Quaternion.Normalize(parentRotation * t._localRotation);
            t._worldRotationStale = false;
        }
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, exact without skew; approximate under rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            // A zero (or broken) direction names no rotation: keep the one there is.
            if (IsDirection(value)) Rotation = Rotations.LookRotation(value);
        }
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set
        {
            if (IsDirection(value)) Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
        }
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set
        {
            if (IsDirection(value)) Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
        }
    }

    private static bool IsDirection(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() > 1e-12f;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = UnitLength(rotation);
        _worldRotationStale = true;
        LinearPartChanged();
    }

    // ---- conversions ----

    /// <summary>A local point to world space (position, rotation and scale applied).</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        if (_dirty) Recompute();
        return TransformPoint(_localToWorld, point);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        RefreshInverse();
        return TransformPoint(_worldToLocal, point);
    }

    /// <summary>A local direction to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A local vector to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- motion ----

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
}
