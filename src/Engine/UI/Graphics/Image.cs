using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite over its rectangle: whole (<see cref="ImageType.Simple"/>), in nine slices by the
/// sprite's border, tiled, or partly filled (a bar or a clock). Without a sprite it draws its
/// colour. Sprite pixels map to canvas units by <see cref="PixelsPerUnit"/>: the sprite's own pixels
/// per unit over the canvas's reference (both 100 by default, so one sprite pixel is one canvas unit),
/// times <see cref="PixelsPerUnitMultiplier"/>. Its preferred layout size is the sprite's size in
/// those units.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;
    private bool _reportedTiles;

    [Serialized]
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetSprite(ref _sprite, value);
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a pressed or disabled look).</summary>
    [Serialized]
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set => SetSprite(ref _overrideSprite, value);
    }

    /// <summary>The sprite drawn: the live override sprite, else the live sprite, else none.</summary>
    public Sprite? ActiveSprite => _overrideSprite is { IsAlive: true } o ? o : _sprite is { IsAlive: true } s ? s : null;

    [Serialized]
    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetAllDirty();
        }
    }

    /// <summary>For simple and filled images: draw the sprite at its own shape, as large as fits, placed by the pivot.</summary>
    [Serialized]
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetAndRefill(ref _preserveAspect, value);
    }

    /// <summary>For sliced and tiled images: whether the middle part is drawn.</summary>
    [Serialized]
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetAndRefill(ref _fillCenter, value);
    }

    [Serialized]
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetAndRefill(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    [Serialized]
    public float FillAmount
    {
        get => _fillAmount;
        set => SetAndRefill(ref _fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>The sweep direction of radial fills.</summary>
    [Serialized]
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetAndRefill(ref _fillClockwise, value);
    }

    /// <summary>Where a fill starts; its meaning depends on <see cref="FillMethod"/>.</summary>
    [Serialized]
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetAndRefill(ref _fillOrigin, value);
    }

    [Serialized]
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => SetAndRefill(ref _pixelsPerUnitMultiplier, value > 0f && float.IsFinite(value) ? value : 1f);
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float reference = Canvas?.ReferencePixelsPerUnit ?? Canvas.DefaultReferencePixelsPerUnit;
            float spritePixels = ActiveSprite?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit;
            return reference > 0f ? spritePixels / reference * _pixelsPerUnitMultiplier : _pixelsPerUnitMultiplier;
        }
    }

    public override Texture MainTexture => ActiveSprite?.Texture is { IsAlive: true } texture ? texture : Texture2D.White;

    /// <summary>Sizes the rectangle to the sprite at <see cref="PixelsPerUnit"/> (anchors collapse to their minimum); nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } sprite || Node.RectTransform is not { } rect) return;
        rect.SetRect(rect.AnchorMin, rect.AnchorMin, rect.Pivot, sprite.Size / PixelsPerUnit, rect.AnchoredPosition);
        SetAllDirty();
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        var rect = RectTransform.Rect;
        var color = ByteColor.FromColor(VertexColor);
        var sprite = ActiveSprite;
        var outer = sprite?.OuterUv ?? new Vector4(0f, 0f, 1f, 1f);
        if (sprite is null && _type is ImageType.Simple or ImageType.Sliced or ImageType.Tiled)
        {
            ImageMeshes.Simple(vertices, rect, outer, color);
            return;
        }
        float ppu = PixelsPerUnit;
        switch (_type)
        {
            case ImageType.Sliced when sprite!.HasBorder:
                ImageMeshes.Sliced(vertices, rect, sprite.Border / ppu, outer, sprite.InnerUv, color, _fillCenter);
                break;
            case ImageType.Tiled:
                var border = sprite!.Border;
                var tile = new Vector2(sprite.Rect.Width - border.X - border.Z, sprite.Rect.Height - border.Y - border.W) / ppu;
                if (!ImageMeshes.Tiled(vertices, rect, border / ppu, outer, sprite.InnerUv, tile, color, _fillCenter) && !_reportedTiles)
                {
                    _reportedTiles = true;
                    EngineLog.LogWarning($"Image \"{Name}\": its tiles are so small that more than {ImageMeshes.MaxTiles} would be needed; they are drawn larger");
                }
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(vertices, AspectRect(rect, sprite), outer, color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                ImageMeshes.Simple(vertices, AspectRect(rect, sprite), outer, color);
                break;
        }
    }

    /// <summary>The rectangle, shrunk to the sprite's shape when <see cref="PreserveAspect"/> is set, keeping the pivot's place.</summary>
    private Rect AspectRect(Rect rect, Sprite? sprite)
    {
        if (!_preserveAspect || sprite is null || rect.Width <= 0f || rect.Height <= 0f) return rect;
        float spriteAspect = sprite.Rect.Width / sprite.Rect.Height, rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float height = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
        }
        float width = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0f;

    public float PreferredWidth => ActiveSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0f;

    public float PreferredHeight => ActiveSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    private void SetSprite(ref Sprite? field, Sprite? value)
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
