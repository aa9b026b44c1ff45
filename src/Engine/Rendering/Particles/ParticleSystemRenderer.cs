using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its node: one square per particle, facing each camera,
/// coloured and sized by the system, texture coordinates 0..1 across each square, batched into one
/// mesh in world space. Without a material it draws see-through: blended, writing no depth, in the
/// see-through queue (a material given to it decides for itself). The mesh keeps room for the most
/// particles it has held, squares beyond the live ones folded to a point, so a system whose count
/// changes every frame allocates nothing once warm.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private const int Granularity = 64;

    private static Material? s_default;

    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private ParticleSystem? _system;

    protected override Material? DefaultMaterial => s_default is { IsAlive: true } m ? m : s_default = CreateDefault();

    /// <summary>The squares drawn in the last batch.</summary>
    public int BatchedParticleCount { get; private set; }

    internal override Mesh? MeshFor(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        var rotation = camera.Transform.Rotation;
        return Batch(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation));
    }

    /// <summary>Fills the mesh with the live particles as squares spanned by <paramref name="right"/> and <paramref name="up"/> (world directions); null with none.</summary>
    public Mesh? Batch(Vector3 right, Vector3 up)
    {
        if (_system is not { IsAlive: true }) _system = GetComponent<ParticleSystem>();
        var system = _system;
        int count = system?.ParticleCount ?? 0;
        BatchedParticleCount = count;
        if (system is null || count == 0) return null;
        EnsureCapacity(count);
        var toWorld = Transform.LocalToWorldMatrix;
        var particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = Vector3.Transform(p.Position, toWorld);
            float half = 0.5f * system.SizeOf(p);
            var r = right * half;
            var u = up * half;
            int v = i * 4;
            _vertices[v] = centre - r - u;
            _vertices[v + 1] = centre - r + u;
            _vertices[v + 2] = centre + r + u;
            _vertices[v + 3] = centre + r - u;
            var color = system.ColorOf(p);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        }
        _vertices.AsSpan(count * 4).Fill(_vertices[0]);
        _colors.AsSpan(count * 4).Fill(Color.Clear);
        _mesh!.SetVertices(_vertices);
        _mesh.SetUv(_uv);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_triangles);
        return _mesh;
    }

    /// <summary>Grows (never shrinks) the arrays to whole steps of <see cref="Granularity"/> squares.</summary>
    private void EnsureCapacity(int count)
    {
        _mesh ??= new Mesh("Particles");
        if (_vertices.Length >= count * 4) return;
        int squares = (count + Granularity - 1) / Granularity * Granularity;
        _vertices = new Vector3[squares * 4];
        _colors = new Color[squares * 4];
        _uv = new Vector2[squares * 4];
        _triangles = new int[squares * 6];
        for (int i = 0; i < squares; i++)
        {
            int v = i * 4, t = i * 6;
            _uv[v] = new Vector2(0, 0);
            _uv[v + 1] = new Vector2(0, 1);
            _uv[v + 2] = new Vector2(1, 1);
            _uv[v + 3] = new Vector2(1, 0);
            _triangles[t] = v;
            _triangles[t + 1] = v + 1;
            _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v;
            _triangles[t + 4] = v + 2;
            _triangles[t + 5] = v + 3;
        }
        _mesh.Clear();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_mesh is { IsAlive: true } mesh) EngineObject.Destroy(mesh);
    }

    private static Material CreateDefault() => new(Shaders.Unlit, "Default-Particle")
    {
        Color = Color.White,
        RenderQueue = RenderQueues.Transparent,
        RenderState = RenderState.Transparent with { Cull = CullMode.Off },
    };
}
