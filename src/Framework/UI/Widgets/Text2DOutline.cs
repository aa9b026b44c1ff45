using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Outline, shadow and vertical gradient for a text: every glyph quad grows by the outline width on
/// each side while keeping its texture mapping, texture coordinates 1 and 2 carry the glyph's own
/// rectangle in the atlas, and the text draws with a material of its own made from the
/// "TextEffect/Text2DOutline" shader, which draws the outline around the glyph inside the grown quad.
/// With <see cref="bUseShadow"/> a second, offset copy draws under the text in the shadow colour
/// (its texture coordinate 1's z is 1, so the shader tells the two apart). The material goes with
/// the component. Quads without area (spaces) are not grown; outline widths and offsets that are
/// not numbers are refused with a logged error.
/// </summary>
public class Text2DOutline : VertexEffect
{
    public static string sOutlineShader = "TextEffect/Text2DOutline";

    private static readonly int s_outlineColor = ShaderPropertyId.Of("_OutlineColor");
    private static readonly int s_outlineWidth = ShaderPropertyId.Of("_OutlineWidth");
    private static readonly int s_outlineOffset = ShaderPropertyId.Of("_OutlineOffset");
    private static readonly int s_shadowOutlineColor = ShaderPropertyId.Of("_ShadowOutlineColor");
    private static readonly int s_shadowOutlineWidth = ShaderPropertyId.Of("_ShadowOutlineWidth");

    public bool bUseTextGradient;
    public ColorGradient textGradient = new();
    public Color outlineColor = Color.White;
    public float outlineWidth;
    public bool bUseShadow;
    public bool bShadowAlphaStand;
    public bool bUseShadowGradient;
    public ColorGradient shadowGradient = new();
    public Color shadowOutlineColor = Color.White;
    public Vector2 shadowOutlineOffset;
    public float shadowOutlineWidth;
    public int iMatHash;

    private Material? _ownMaterial;
    private readonly List<CanvasVertex> _text = new();
    private readonly List<CanvasVertex> _shadow = new();

    public bool BUseTextGradient { get => bUseTextGradient; set { bUseTextGradient = value; _Refresh(); } }
    public ColorGradient TextGradient { get => textGradient; set { textGradient = value ?? new ColorGradient(); _Refresh(); } }
    public Color OutlineColor { get => outlineColor; set { outlineColor = value; _Refresh(); } }
    public float OutlineWidth { get => outlineWidth; set { if (Finite(value, nameof(OutlineWidth))) { outlineWidth = value; _Refresh(); } } }
    public bool BUseShadow { get => bUseShadow; set { bUseShadow = value; _Refresh(); } }
    public bool BShadowAlphaStand { get => bShadowAlphaStand; set { bShadowAlphaStand = value; _Refresh(); } }
    public bool BUseShadowGradient { get => bUseShadowGradient; set { bUseShadowGradient = value; _Refresh(); } }
    public ColorGradient ShadowGradient { get => shadowGradient; set { shadowGradient = value ?? new ColorGradient(); _Refresh(); } }
    public Color ShadowOutlineColor { get => shadowOutlineColor; set { shadowOutlineColor = value; _Refresh(); } }
    public Vector2 ShadowOutlineOffset
    {
        get => shadowOutlineOffset;
        set { if (Finite(value.X, nameof(ShadowOutlineOffset)) && Finite(value.Y, nameof(ShadowOutlineOffset))) { shadowOutlineOffset = value; _Refresh(); } }
    }
    public float ShadowOutlineWidth { get => shadowOutlineWidth; set { if (Finite(value, nameof(ShadowOutlineWidth))) { shadowOutlineWidth = value; _Refresh(); } } }

    protected override void Awake()
    {
        if (!Finite(outlineWidth, nameof(outlineWidth))) outlineWidth = 0f;
        if (!Finite(shadowOutlineWidth, nameof(shadowOutlineWidth))) shadowOutlineWidth = 0f;
        if (!Finite(shadowOutlineOffset.X, nameof(shadowOutlineOffset)) || !Finite(shadowOutlineOffset.Y, nameof(shadowOutlineOffset))) shadowOutlineOffset = Vector2.Zero;
        // The default material counts as a material of its own, so a fresh component always makes the outline one.
        if (Graphic is { } graphic && graphic.MaterialForRendering.GetHashCode() != iMatHash)
        {
            _ownMaterial = Material.Create(sOutlineShader, "Text2DOutline");
            graphic.Material = _ownMaterial;
            iMatHash = _ownMaterial?.GetHashCode() ?? 0;
        }
        if (!CheckShader()) return;
        SetShaderChannels();
        SetShaderParams();
        _Refresh();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Graphic is { } graphic && ReferenceEquals(graphic.Material, _ownMaterial)) graphic.Material = null;
        // The material was made for this component alone; it would outlive it otherwise.
        if (_ownMaterial is { IsAlive: true } material) EngineObject.Destroy(material);
        _ownMaterial = null;
    }

    private bool CheckShader()
    {
        if (Graphic is not { } graphic)
        {
            EngineLog.LogError("No Graphic Component !");
            return false;
        }
        if (graphic.Material is null)
        {
            EngineLog.LogError("No Material !");
            return false;
        }
        return true;
    }

    private void SetShaderChannels()
    {
        if (Graphic?.Canvas is { } canvas) canvas.AdditionalChannels |= VertexChannels.Uv1 | VertexChannels.Uv2 | VertexChannels.Uv3;
    }

    private void SetShaderParams()
    {
        if (Graphic?.Material is not { IsAlive: true } material) return;
        material.SetVector(s_outlineColor, outlineColor.ToVector4());
        material.SetFloat(s_outlineWidth, outlineWidth);
        material.SetVector(s_outlineOffset, new Vector4(shadowOutlineOffset.X, shadowOutlineOffset.Y, 0f, 0f));
        material.SetVector(s_shadowOutlineColor, shadowOutlineColor.ToVector4());
        material.SetFloat(s_shadowOutlineWidth, shadowOutlineWidth);
    }

    private void _Refresh()
    {
        if (Graphic is null) return;
        SetShaderParams();
        Refresh();
    }

    public override void ModifyVertices(VertexBuilder vertices)
    {
        // A component made with its node (a scene being loaded) may have had no canvas to open them on yet.
        SetShaderChannels();
        vertices.GetTriangleList(_text);
        _shadow.Clear();
        if (bUseShadow)
        {
            _shadow.AddRange(_text);
            _ProcessVertices(_shadow, shadowOutlineWidth);
            var (r, g, b, a) = (shadowGradient.ColorKeys.Length > 0 ? shadowGradient.ColorKeys[0].Color : Color.White).ToBytes();
            ApplayShadow(_shadow, new ByteColor(r, g, b, a));
            if (bUseShadowGradient) ApplyGradient(_shadow, shadowGradient);
        }
        _ProcessVertices(_text, outlineWidth);
        if (bUseTextGradient) ApplyGradient(_text, textGradient);
        _shadow.AddRange(_text);
        vertices.SetTriangleList(_shadow);
    }

    /// <summary>Grows each triangle's glyph quad by <paramref name="w"/> on every side, keeping its texture mapping.</summary>
    private static void _ProcessVertices(List<CanvasVertex> verts, float w)
    {
        for (int k = 0; 3 * k + 2 < verts.Count; k++)
        {
            int i = 3 * k;
            var v1 = verts[i];
            var v2 = verts[i + 1];
            var v3 = verts[i + 2];
            Vector2 p1 = new(v1.Position.X, v1.Position.Y), p2 = new(v2.Position.X, v2.Position.Y), p3 = new(v3.Position.X, v3.Position.Y);
            Vector2 t1 = new(v1.Uv0.X, v1.Uv0.Y), t2 = new(v2.Uv0.X, v2.Uv0.Y), t3 = new(v3.Uv0.X, v3.Uv0.Y);
            var uvMin = _Min(t1, t2, t3);
            var uvMax = _Max(t1, t2, t3);
            var posMin = _Min(p1, p2, p3);
            var posMax = _Max(p1, p2, p3);
            // A quad without area (a space) has nothing to outline and no edge to measure along.
            bool grow = posMax.X > posMin.X && posMax.Y > posMin.Y;
            var centre = (posMin + posMax) * 0.5f;
            Vector2 a = p2 - p1, b = p3 - p2, ua = t2 - t1, ub = t3 - t2;
            bool bIsX = MathF.Abs(Unit(b).X) > MathF.Abs(Unit(a).X);
            var (xEdge, xDelta, yEdge, yDelta) = bIsX ? (b, ub, a, ua) : (a, ua, b, ub);
            for (int j = 0; j < 3; j++)
                verts[i + j] = _SetNewPosAndUV(verts[i + j], grow ? w : 0f, centre, xEdge, xDelta, yEdge, yDelta, uvMin, uvMax);
        }
    }

    private static CanvasVertex _SetNewPosAndUV(CanvasVertex v, float w, Vector2 centre, Vector2 xEdge, Vector2 xDelta, Vector2 yEdge, Vector2 yDelta, Vector2 uvMin, Vector2 uvMax)
    {
        float dx = v.Position.X > centre.X ? w : -w;
        float dy = v.Position.Y > centre.Y ? w : -w;
        if (w != 0f)
        {
            v.Position += new Vector3(dx, dy, 0f);
            float sx = xEdge.X > 0f ? 1f : -1f;
            float sy = yEdge.Y > 0f ? 1f : -1f;
            float xLength = xEdge.Length(), yLength = yEdge.Length();
            var shift = Vector2.Zero;
            if (xLength > 0f) shift += xDelta / xLength * dx * sx;
            if (yLength > 0f) shift += yDelta / yLength * dy * sy;
            v.Uv0 += new Vector4(shift, 0f, 0f);
        }
        v.Uv1 = new Vector4(uvMin, 0f, 0f);
        v.Uv2 = new Vector4(uvMax, 0f, 0f);
        return v;
    }

    /// <summary>Moves the shadow copy by the shadow offset and paints it <paramref name="_color"/>; its alpha is c's alone or scaled by the vertex's.</summary>
    private void ApplayShadow(List<CanvasVertex> _lShadowVerts, ByteColor _color)
    {
        for (int i = 0; i < _lShadowVerts.Count; i++)
        {
            var v = _lShadowVerts[i];
            v.Position += new Vector3(shadowOutlineOffset, 0f);
            byte alpha = bShadowAlphaStand ? _color.A : (byte)(v.Color.A * _color.A / 255);
            v.Color = _color with { A = alpha };
            v.Uv1.Z = 1f;
            _lShadowVerts[i] = v;
        }
    }

    /// <summary>Colours the vertices from the gradient, t = 0 at the top of the text and 1 at its bottom (0 throughout for a text without height).</summary>
    private static void ApplyGradient(List<CanvasVertex> _verts, ColorGradient _gradient)
    {
        if (_verts.Count == 0) return;
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var v in _verts)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }
        float height = top - bottom;
        for (int i = 0; i < _verts.Count; i++)
        {
            var v = _verts[i];
            var (r, g, b, a) = _gradient.Evaluate(height > 0f ? (top - v.Position.Y) / height : 0f).ToBytes();
            v.Color = new ByteColor(r, g, b, (byte)(v.Color.A * a / 255));
            _verts[i] = v;
        }
    }

    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector2.Zero;
    }

    private static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(Vector2.Min(a, b), c);

    private static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(Vector2.Max(a, b), c);

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        EngineLog.LogError($"Text2DOutline \"{Node.Name}\": {what} {value} is not a number; kept the old value");
        return false;
    }
}
