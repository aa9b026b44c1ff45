using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as one picture: the rectangle in texture pixels (origin
/// bottom-left, y up), a pivot as a fraction of it, a nine-slice border in pixels (left, bottom,
/// right, top) and the number of texture pixels that make one world unit. Values that do not fit
/// the texture are a logged error and are clamped, so a sprite is always drawable.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default,
        string name = "Sprite")
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Rect = FitRect(rect, texture, name);
        Pivot = float.IsFinite(pivot.X) && float.IsFinite(pivot.Y) ? pivot : new Vector2(0.5f, 0.5f);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            EngineLog.LogError($"Sprite \"{name}\": pixels per unit {pixelsPerUnit} must be positive; using {DefaultPixelsPerUnit}");
            pixelsPerUnit = DefaultPixelsPerUnit;
        }
        PixelsPerUnit = pixelsPerUnit;
        Border = FitBorder(border, Rect, name);
    }

    /// <summary>A sprite covering the whole texture, pivot in the middle, no border.</summary>
    public static Sprite Create(Texture2D texture, string? name = null, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name ?? texture.Name);

    public Texture2D Texture { get; }

    /// <summary>The sprite's pixels in its texture.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's origin as a fraction of <see cref="Rect"/>: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice insets in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The rectangle in texture coordinates (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Texture coordinates of the outer edges: X u-min, Y v-min, Z u-max, W v-max.</summary>
    public Vector4 OuterUv => UvEdges(0f, 0f, 0f, 0f);

    /// <summary>Texture coordinates of the border's inner edges, in the same order as <see cref="OuterUv"/>.</summary>
    public Vector4 InnerUv => UvEdges(Border.X, Border.Y, Border.Z, Border.W);

    private Vector4 UvEdges(float left, float bottom, float right, float top)
    {
        float w = Texture.Width, h = Texture.Height;
        return new Vector4((Rect.X + left) / w, (Rect.Y + bottom) / h, (Rect.XMax - right) / w, (Rect.YMax - top) / h);
    }

    private static Rect FitRect(Rect rect, Texture2D texture, string name)
    {
        var whole = new Rect(0, 0, texture.Width, texture.Height);
        bool finite = float.IsFinite(rect.X) && float.IsFinite(rect.Y) && float.IsFinite(rect.Width) && float.IsFinite(rect.Height);
        var fitted = finite ? rect.ClampedTo(whole) : whole;
        if (fitted.Width <= 0f || fitted.Height <= 0f) fitted = whole;
        if (fitted != rect)
            EngineLog.LogError($"Sprite \"{name}\": rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture; using {fitted}");
        return fitted;
    }

    private static Vector4 FitBorder(Vector4 border, Rect rect, string name)
    {
        var fitted = Vector4.Max(border, Vector4.Zero);
        if (!float.IsFinite(fitted.X + fitted.Y + fitted.Z + fitted.W)) fitted = Vector4.Zero;
        if (fitted.X + fitted.Z > rect.Width) fitted = fitted with { X = 0f, Z = 0f };
        if (fitted.Y + fitted.W > rect.Height) fitted = fitted with { Y = 0f, W = 0f };
        if (fitted != border)
            EngineLog.LogError($"Sprite \"{name}\": border {border} is negative or wider than the {rect.Width}x{rect.Height} rectangle; using {fitted}");
        return fitted;
    }
}
