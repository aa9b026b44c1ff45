using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (or the part of it in <see cref="UvRect"/>) over its rectangle, tinted by its colour.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = Rect.Unit;

    [Serialized]
    public Texture? Texture
    {
        get => _texture;
        set => SetAndRefill(ref _texture, value);
    }

    /// <summary>The part of the texture shown, in texture coordinates; beyond 0..1 it repeats or clamps by the texture's wrap mode.</summary>
    [Serialized]
    public Rect UvRect
    {
        get => _uvRect;
        set => SetAndRefill(ref _uvRect, value);
    }

    public override Texture MainTexture => _texture is { IsAlive: true } texture ? texture : Texture2D.White;

    /// <summary>Sizes the rectangle to the shown part of the texture, one texture pixel per canvas unit (anchors collapse to their minimum).</summary>
    public void SetNativeSize()
    {
        if (_texture is not { IsAlive: true } texture || Node.RectTransform is not { } rect) return;
        var size = new Vector2(texture.Width * _uvRect.Width, texture.Height * _uvRect.Height);
        rect.SetRect(rect.AnchorMin, rect.AnchorMin, rect.Pivot, size, rect.AnchoredPosition);
        SetAllDirty();
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        var rect = RectTransform.Rect;
        vertices.AddQuad(rect.Min, rect.Max, ByteColor.FromColor(VertexColor), _uvRect.Min, _uvRect.Max);
    }
}
