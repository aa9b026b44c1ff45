using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics.Internal;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The triangles of a <see cref="Engine.Rendering.Mesh"/> in the node's local frame. Casts hit the
/// front side of the triangles only (where the corners run clockwise), so a closed mesh is hit from
/// outside. Triggers touch its surface: a shape wholly inside a closed mesh does not touch it.
/// Without a mesh of its own the collider uses the mesh of the node's <see cref="MeshFilter"/>.
/// Changes to the mesh's data are picked up by the next cast or fixed step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private MeshFilter? _filter;
    private Mesh? _builtFrom;
    private int _builtVersion;
    private TriangleTree? _tree;
    private readonly List<int> _triangles = new();

    /// <summary>The mesh to collide with; null to use the node's mesh filter's mesh.</summary>
    [Serialized]
    public Mesh? Mesh
    {
        get => _mesh;
        set => SetShape(ref _mesh, value);
    }

    /// <summary>The mesh the collider uses now: its own, else its node's mesh filter's; null when there is none or it was destroyed.</summary>
    public Mesh? CollisionMesh
    {
        get
        {
            var mesh = _mesh ?? _filter?.Mesh;
            return mesh is { IsAlive: true } ? mesh : null;
        }
    }

    internal override void OnEnteringWorld() => _filter = GetComponent<MeshFilter>();

    internal override bool WatchesShapeData => true;

    internal override void CheckShapeData()
    {
        if (_mesh is null && _filter is not { IsAlive: true }) _filter = GetComponent<MeshFilter>();
        var mesh = CollisionMesh;
        if (!ReferenceEquals(mesh, _builtFrom) || (mesh is not null && mesh.Version != _builtVersion)) ShapeChanged();
    }

    internal override Bounds UpdateWorldShape()
    {
        var mesh = CollisionMesh;
        _builtFrom = mesh;
        _builtVersion = mesh?.Version ?? 0;
        _tree = mesh is null ? null : TriangleTreeCache.For(mesh);
        if (_tree is null || _tree.IsEmpty) return new Bounds(LocalToWorld.Translation, Vector3.Zero);
        return _tree.Bounds.TransformedBy(LocalToWorld);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_tree is null || !ToLocalRay(origin, unitDirection, out var localOrigin, out var localDirection)) return false;
        if (!_tree.Raycast(localOrigin, localDirection, maxDistance, out distance, out var faceNormal)) return false;
        normal = LocalNormalToWorld(faceNormal);
        return true;
    }

    internal override void AddConvexPieces(in Bounds region, List<ConvexShape> pieces)
    {
        if (_tree is null || !Invertible) return;
        var local = region.TransformedBy(WorldToLocal);
        _triangles.Clear();
        _tree.Overlapping(local.Min, local.Max, _triangles);
        foreach (int triangle in _triangles)
        {
            var (a, b, c) = _tree.Corners(triangle);
            pieces.Add(WorldTriangle(a, b, c));
        }
    }
}
