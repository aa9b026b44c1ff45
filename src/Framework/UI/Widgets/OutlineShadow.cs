using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace UIExtend;

/// <summary>
/// A drop shadow and a four-way outline in one effect: the mesh becomes the shadow copy, four
/// outline copies offset diagonally, and the graphic itself on top (six times the vertices). Each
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

    private readonly List<CanvasVertex> _triangles = new();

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
        vertices.GetTriangleList(_triangles);
        int n = _triangles.Count;
        if (n == 0) return;
        if (_triangles.Capacity < 6 * n) _triangles.Capacity = 6 * n;
        // Each pass turns the source block at the end into a copy and appends the source again.
        ApplyCopy(n, m_ShadowEffectColor, m_ShadowEffectDistance, m_ShadowUseGraphicAlpha);
        var d = m_OutlineEffectDistance;
        ApplyCopy(n, m_OutlineEffectColor, d, m_OutlineUseGraphicAlpha);
        ApplyCopy(n, m_OutlineEffectColor, new Vector2(d.X, -d.Y), m_OutlineUseGraphicAlpha);
        ApplyCopy(n, m_OutlineEffectColor, new Vector2(-d.X, d.Y), m_OutlineUseGraphicAlpha);
        ApplyCopy(n, m_OutlineEffectColor, -d, m_OutlineUseGraphicAlpha);
        vertices.SetTriangleList(_triangles);
    }

    private void ApplyCopy(int n, Color color, Vector2 offset, bool useGraphicAlpha)
    {
        int start = _triangles.Count - n;
        var effect = ByteColor.FromColor(color);
        for (int i = start; i < start + n; i++)
        {
            var source = _triangles[i];
            _triangles.Add(source);
            var copy = source;
            copy.Position += new Vector3(offset, 0f);
            copy.Color = useGraphicAlpha ? effect with { A = (byte)(effect.A * source.Color.A / 255) } : effect;
            _triangles[i] = copy;
        }
    }
}
