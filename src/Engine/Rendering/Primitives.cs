using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Builds the <see cref="PrimitiveShape"/> meshes. Every triangle runs clockwise seen from outside
/// and every normal points outward. <see cref="Shared"/> hands out one mesh per shape, made again
/// if someone destroyed it.
/// </summary>
public static class Primitives
{
    private const int SphereSegments = 24;
    private const int SphereRings = 16;
    private const int PlaneCells = 10;
    private const float PlaneSize = 10f;

    private static readonly Dictionary<PrimitiveShape, Mesh> s_shared = new();

    /// <summary>The shared mesh of a shape; do not change it, every user of the shape sees it.</summary>
    public static Mesh Shared(PrimitiveShape shape)
    {
        lock (s_shared)
        {
            if (s_shared.TryGetValue(shape, out var mesh) && mesh.IsAlive) return mesh;
            mesh = Create(shape);
            s_shared[shape] = mesh;
            return mesh;
        }
    }

    /// <summary>A new mesh of the shape, for the caller to own.</summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a primitive shape"),
    };

    private static Mesh Cube()
    {
        var b = new Builder();
        // (outward normal, the "up" of someone looking at that face from outside)
        (Vector3 Normal, Vector3 Up)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (normal, up) in faces) b.AddGrid(normal * 0.5f, 1f, normal, up, 1);
        return b.Build("Cube");
    }

    private static Mesh Plane()
    {
        var b = new Builder();
        b.AddGrid(Vector3.Zero, PlaneSize, Vector3.UnitY, Vector3.UnitZ, PlaneCells);
        return b.Build("Plane");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        b.AddGrid(Vector3.Zero, 1f, -Vector3.UnitZ, Vector3.UnitY, 1);
        return b.Build("Quad");
    }

    private static Mesh Sphere()
    {
        var b = new Builder();
        var rows = new (float Polar, float Y)[SphereRings + 1];
        for (int i = 0; i <= SphereRings; i++) rows[i] = (MathF.PI * i / SphereRings, 0f);
        b.AddLathe(rows, 0.5f, 1f);
        return b.Build("Sphere");
    }

    private static Mesh Capsule()
    {
        // Two hemispheres 1 unit apart; the equator row appears twice, once per cap, and the band
        // between them is the cylinder.
        var b = new Builder();
        int half = SphereRings / 2;
        var rows = new List<(float Polar, float Y)>();
        for (int i = 0; i <= half; i++) rows.Add((MathF.PI * i / SphereRings, 0.5f));
        for (int i = half; i <= SphereRings; i++) rows.Add((MathF.PI * i / SphereRings, -0.5f));
        b.AddLathe(rows.ToArray(), 0.5f, 2f);
        return b.Build("Capsule");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        /// <summary>
        /// A flat square of side <paramref name="size"/> around <paramref name="center"/>, facing
        /// <paramref name="normal"/>, split into cells. Seen from the front, "up" is
        /// <paramref name="up"/> and "right" is up x forward with forward = -normal (left-handed).
        /// </summary>
        public void AddGrid(Vector3 center, float size, Vector3 normal, Vector3 up, int cells)
        {
            var right = Vector3.Cross(up, -normal);
            int first = _vertices.Count;
            for (int row = 0; row <= cells; row++)
            {
                for (int col = 0; col <= cells; col++)
                {
                    float u = (float)col / cells, v = (float)row / cells;
                    _vertices.Add(center + right * ((u - 0.5f) * size) + up * ((v - 0.5f) * size));
                    _normals.Add(normal);
                    _uv.Add(new Vector2(u, v));
                }
            }
            for (int row = 0; row < cells; row++)
            {
                for (int col = 0; col < cells; col++)
                {
                    int bottomLeft = first + row * (cells + 1) + col;
                    int topLeft = bottomLeft + cells + 1;
                    Quad(bottomLeft, topLeft, topLeft + 1, bottomLeft + 1);
                }
            }
        }

        /// <summary>
        /// A surface of revolution about Y: each row is a circle at polar angle θ from +Y (radius
        /// r·sin θ, height r·cos θ + the row's Y offset), rows from top to bottom. Rows that collapse
        /// to a point (the poles) give triangles rather than quads.
        /// </summary>
        public void AddLathe((float Polar, float Y)[] rows, float radius, float height)
        {
            int first = _vertices.Count;
            int stride = SphereSegments + 1;
            foreach (var (polar, offset) in rows)
            {
                for (int j = 0; j <= SphereSegments; j++)
                {
                    float azimuth = 2f * MathF.PI * j / SphereSegments;
                    var normal = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                    var position = normal * radius + new Vector3(0f, offset, 0f);
                    _vertices.Add(position);
                    _normals.Add(normal);
                    _uv.Add(new Vector2((float)j / SphereSegments, 0.5f + position.Y / height));
                }
            }
            // Seen from outside, growing azimuth runs to the viewer's left and the next row is below.
            for (int i = 0; i + 1 < rows.Length; i++)
            {
                bool topIsPole = MathF.Sin(rows[i].Polar) < 1e-6f;
                bool bottomIsPole = MathF.Sin(rows[i + 1].Polar) < 1e-6f;
                for (int j = 0; j < SphereSegments; j++)
                {
                    int topRight = first + i * stride + j, topLeft = topRight + 1;
                    int bottomRight = topRight + stride, bottomLeft = bottomRight + 1;
                    if (!topIsPole) Triangle(bottomLeft, topLeft, topRight);
                    if (!bottomIsPole) Triangle(bottomLeft, topRight, bottomRight);
                }
            }
        }

        /// <summary>Two clockwise triangles for corners given clockwise from the bottom left.</summary>
        private void Quad(int bottomLeft, int topLeft, int topRight, int bottomRight)
        {
            Triangle(bottomLeft, topLeft, topRight);
            Triangle(bottomLeft, topRight, bottomRight);
        }

        private void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        public Mesh Build(string name) => Mesh.FromVertices(name, _vertices.ToArray(), _triangles.ToArray(),
            _normals.ToArray(), _uv.ToArray());
    }
}
