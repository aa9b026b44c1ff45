using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace UIExtend;

/// <summary>
/// A drop shadow and a four-way outline in one effect: the mesh becomes the shadow copy, four
/// outline copies offset diagonally, and the graphic itself on top (six times the triangles). Each
/// offset component is limited to ±<see cref="kMaxEffectDistance"/>; a distance that is not a
/// number is refused with a logged error.
/// </summary>
public class OutlineShadow : VertexEffect
{
    public const float kMaxEffectDistance = 600f;

    public Color m_OutlineEffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 m_OutlineEffectDistance = new(1f, -1f);
    public bool m_OutlineUseGraphicAlpha = true;
    public Color m_ShadowEffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 m_ShadowEffectDistance = new(1f, -1f);
    public bool m_ShadowUseGraphicAlpha = true;

    private CanvasVertex[] _vertices = [];
    private int[] _indices = [];

    public Color outlineEffectColor { get => m_OutlineEffectColor; set => Store(ref m_OutlineEffectColor, value); }

    public Vector2 outlineEffectDistance { get => m_OutlineEffectDistance; set => StoreDistance(ref m_OutlineEffectDistance, value); }

    public bool outlineUseGraphicAlpha { get => m_OutlineUseGraphicAlpha; set => Store(ref m_OutlineUseGraphicAlpha, value); }

    public Color shadowEffectColor { get => m_ShadowEffectColor; set => Store(ref m_ShadowEffectColor, value); }

    public Vector2 shadowEffectDistance { get => m_ShadowEffectDistance; set => StoreDistance(ref m_ShadowEffectDistance, value); }

    public bool shadowUseGraphicAlpha { get => m_ShadowUseGraphicAlpha; set => Store(ref m_ShadowUseGraphicAlpha, value); }

    private void Store<T>(ref T field, T value)
    {
        field = value;
        Graphic?.SetVerticesDirty();
    }

    private void StoreDistance(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            EngineLog.LogError($"OutlineShadow \"{Node.Name}\": the distance {value} is not a pair of numbers; {field} is kept");
            return;
        }
        value = Vector2.Clamp(value, new Vector2(-kMaxEffectDistance), new Vector2(kMaxEffectDistance));
        if (Vector2.DistanceSquared(field, value) < 1e-10f) return;
        Store(ref field, value);
    }

    public override void ModifyVertices(VertexBuilder vertices)
    {
        int n = vertices.VertexCount;
        if (n == 0) return;
        // Worked on the indexed mesh: the same triangles in the same order as six copies of the
        // triangle list (shadow, four outlines, then the source on top), with fewer vertices to copy.
        if (_vertices.Length < n) _vertices = new CanvasVertex[n];
        if (_indices.Length < vertices.IndexCount) _indices = new int[vertices.IndexCount];
        vertices.Vertices.CopyTo(_vertices);
        int indexCount = vertices.IndexCount;
        vertices.Indices.CopyTo(_indices);
        vertices.Clear();
        var d = m_OutlineEffectDistance;
        AddCopy(vertices, n, indexCount, m_ShadowEffectColor, m_ShadowEffectDistance, m_ShadowUseGraphicAlpha);
        AddCopy(vertices, n, indexCount, m_OutlineEffectColor, d, m_OutlineUseGraphicAlpha);
        AddCopy(vertices, n, indexCount, m_OutlineEffectColor, new Vector2(d.X, -d.Y), m_OutlineUseGraphicAlpha);
        AddCopy(vertices, n, indexCount, m_OutlineEffectColor, new Vector2(-d.X, d.Y), m_OutlineUseGraphicAlpha);
        AddCopy(vertices, n, indexCount, m_OutlineEffectColor, -d, m_OutlineUseGraphicAlpha);
        int first = vertices.VertexCount;
        for (int i = 0; i < n; i++) vertices.AddVertex(_vertices[i]);
        AddTriangles(vertices, first, indexCount);
    }

    private void AddCopy(VertexBuilder vertices, int n, int indexCount, Color color, Vector2 offset, bool useGraphicAlpha)
    {
        var effect = ByteColor.FromColor(color);
        var shift = new Vector3(offset, 0f);
        int first = vertices.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var copy = _vertices[i];
            copy.Position += shift;
            copy.Color = useGraphicAlpha ? effect with { A = (byte)(effect.A * copy.Color.A / 255) } : effect;
            vertices.AddVertex(copy);
        }
        AddTriangles(vertices, first, indexCount);
    }

    private void AddTriangles(VertexBuilder vertices, int first, int indexCount)
    {
        for (int i = 0; i + 2 < indexCount; i += 3)
            vertices.AddTriangle(first + _indices[i], first + _indices[i + 1], first + _indices[i + 2]);
    }
}
