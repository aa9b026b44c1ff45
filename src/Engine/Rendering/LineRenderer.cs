using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Draws a polyline through its points as a flat strip that faces each camera, its width running
/// from <see cref="StartWidth"/> at the first point to <see cref="EndWidth"/> at the last along the
/// line's length. Points are world positions unless <see cref="UseWorldSpace"/> is off (then they
/// are in the node's space). Without a material the line is plain white. The strip is one mesh
/// rebuilt in place for each camera, so a line changed every frame allocates nothing once warm.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static Material? s_white;

    private Vector3[] _positions = [];
    private int _count;
    private Mesh? _strip;
    private Vector3[] _stripVertices = [];
    private int[] _stripTriangles = [];

    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public bool UseWorldSpace = true;

    /// <summary>The number of points; growing it adds points at the origin, shrinking it drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            int count = Math.Max(0, value);
            EnsureCapacity(count);
            if (count > _count) Array.Clear(_positions, _count, count - _count);
            _count = count;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count
        ? _positions[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {_count}");

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {_count}");
        _positions[index] = position;
    }

    /// <summary>Replaces every point (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(_positions);
        _count = positions.Length;
    }

    protected override Material? DefaultMaterial => s_white is { IsAlive: true } white ? white : s_white = CreateWhite();

    internal override Mesh? MeshFor(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        if (_count < 2) return null;
        var eye = camera.Transform.Position;
        if (!UseWorldSpace) eye = Transform.InverseTransformPoint(eye);
        return BuildStrip(eye);
    }

    /// <summary>Two vertices per point, pushed apart across the line and across the view direction from <paramref name="eye"/>.</summary>
    internal Mesh BuildStrip(Vector3 eye)
    {
        int vertexCount = _count * 2;
        if (_stripVertices.Length != vertexCount)
        {
            _stripVertices = new Vector3[vertexCount];
            _stripTriangles = new int[(_count - 1) * 6];
            for (int i = 0; i < _count - 1; i++)
            {
                int v = i * 2, t = i * 6;
                _stripTriangles[t] = v;
                _stripTriangles[t + 1] = v + 1;
                _stripTriangles[t + 2] = v + 2;
                _stripTriangles[t + 3] = v + 1;
                _stripTriangles[t + 4] = v + 3;
                _stripTriangles[t + 5] = v + 2;
            }
        }
        float total = 0f;
        for (int i = 1; i < _count; i++) total += Vector3.Distance(_positions[i - 1], _positions[i]);
        float along = 0f;
        for (int i = 0; i < _count; i++)
        {
            var point = _positions[i];
            if (i > 0) along += Vector3.Distance(_positions[i - 1], point);
            float fraction = total > 0f ? along / total : (float)i / (_count - 1);
            float half = 0.5f * (StartWidth + (EndWidth - StartWidth) * fraction);
            var side = Vectors.NormalizedOrZero(Vector3.Cross(Tangent(i), eye - point)) * half;
            _stripVertices[i * 2] = point - side;
            _stripVertices[i * 2 + 1] = point + side;
        }
        _strip ??= new Mesh("Line strip");
        _strip.SetVertices(_stripVertices);
        _strip.SetTriangles(_stripTriangles);
        return _strip;
    }

    /// <summary>The line's direction at a point: across both neighbours, or along the one segment that has length.</summary>
    private Vector3 Tangent(int i)
    {
        var before = _positions[Math.Max(0, i - 1)];
        var after = _positions[Math.Min(_count - 1, i + 1)];
        var tangent = after - before;
        if (tangent.LengthSquared() > 1e-12f) return tangent;
        if (i + 1 < _count && (tangent = _positions[i + 1] - _positions[i]).LengthSquared() > 1e-12f) return tangent;
        return i > 0 ? _positions[i] - _positions[i - 1] : Vector3.Zero;
    }

    private void EnsureCapacity(int count)
    {
        if (_positions.Length < count) Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_strip is { IsAlive: true } strip) EngineObject.Destroy(strip);
    }

    private static Material CreateWhite() => new(Shaders.Unlit, "Default-Line")
    {
        Color = Color.White,
        RenderState = RenderState.Opaque with { Cull = CullMode.Off },
    };
}
