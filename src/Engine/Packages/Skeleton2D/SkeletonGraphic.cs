using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// Draws a 2D skeleton on a canvas: each frame it advances its <see cref="AnimationState"/> by the
/// frame's time, poses the bones and refills its mesh with one quad per slot that shows an
/// attachment, in slot order. The skeleton's origin sits at the rectangle's pivot, one skeleton unit
/// per canvas unit. All attachments draw from the data's one texture; an attachment whose sprite is
/// on another texture draws nothing (logged once).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private bool _reportedForeignTexture;

    [Serialized]
    public SkeletonDataAsset? SkeletonDataAsset { get; set; }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public bool IsValid => Skeleton is not null && AnimationState is not null;

    public override Texture MainTexture => SkeletonDataAsset?.Texture ?? Texture2D.White;

    /// <summary>A new UI node under <paramref name="parent"/> drawing <paramref name="data"/> with <paramref name="material"/> (null: the default UI material), initialised.</summary>
    public static SkeletonGraphic NewSkeletonGraphicNode(SkeletonDataAsset data, Transform parent, Material? material)
    {
        var node = Node.CreateUI("SkeletonGraphic (" + data.Name + ")");
        node.Transform.SetParent(parent, keepWorldPose: false);
        var graphic = node.AddComponent<SkeletonGraphic>();
        graphic.Material = material;
        graphic.SkeletonDataAsset = data;
        graphic.Initialize(overwrite: true);
        return graphic;
    }

    /// <summary>Makes the skeleton and its animation state from the data asset; <paramref name="overwrite"/> replaces existing ones.</summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        if (SkeletonDataAsset is not { IsAlive: true } data)
        {
            Skeleton = null;
            AnimationState = null;
            SetVerticesDirty();
            return;
        }
        Skeleton = new Skeleton(data);
        AnimationState = new AnimationState(data);
        SetVerticesDirty();
    }

    /// <summary>The box (min, max) of the current pose's attachments in skeleton space; zero when nothing is shown.</summary>
    public (Vector2 Min, Vector2 Max) GetBounds()
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[4];
        bool any = false;
        if (Skeleton is { } skeleton)
            for (int slot = 0; slot < skeleton.Data.Slots.Count; slot++)
            {
                if (!Corners(skeleton, slot, corners, out _)) continue;
                any = true;
                foreach (var c in corners)
                {
                    min = Vector2.Min(min, c);
                    max = Vector2.Max(max, c);
                }
            }
        return any ? (min, max) : (Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Sizes the rectangle to the current pose's box and moves the pivot so the skeleton's origin stays where it is drawn.</summary>
    public void MatchRectTransformWithBounds()
    {
        var (min, max) = GetBounds();
        var size = max - min;
        if (size.X <= 0f || size.Y <= 0f) return;
        var rect = RectTransform;
        rect.SizeDelta = size;
        rect.Pivot = new Vector2(-min.X / size.X, -min.Y / size.Y);
    }

    protected internal override void Update()
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Update(Time.DeltaTime);
        AnimationState.Apply(Skeleton);
        SetVerticesDirty();
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        if (Skeleton is not { } skeleton) return;
        var texture = SkeletonDataAsset?.Texture;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int slot = 0; slot < skeleton.Data.Slots.Count; slot++)
        {
            if (!Corners(skeleton, slot, corners, out var attachment)) continue;
            Vector4 uv = new(0f, 0f, 1f, 1f);
            if (attachment.Sprite is { } sprite)
            {
                if (!ReferenceEquals(sprite.Texture, texture))
                {
                    if (!_reportedForeignTexture) EngineLog.LogError($"Skeleton \"{skeleton.Data.Name}\": attachment \"{attachment.Name}\" is on another texture and is not drawn");
                    _reportedForeignTexture = true;
                    continue;
                }
                var r = sprite.UvRect;
                uv = new Vector4(r.X, r.Y, r.XMax, r.YMax);
            }
            var color = ByteColor.FromColor(attachment.Color * VertexColor);
            // The rectangle's local space has its origin at the pivot, where the skeleton's origin goes.
            vertices.AddQuad(CanvasVertex.At(new Vector3(corners[0], 0f), color, new Vector2(uv.X, uv.Y)),
                CanvasVertex.At(new Vector3(corners[1], 0f), color, new Vector2(uv.X, uv.W)),
                CanvasVertex.At(new Vector3(corners[2], 0f), color, new Vector2(uv.Z, uv.W)),
                CanvasVertex.At(new Vector3(corners[3], 0f), color, new Vector2(uv.Z, uv.Y)));
        }
    }

    // The attachment's corners in skeleton space: bottom-left, top-left, top-right, bottom-right.
    private static bool Corners(Skeleton skeleton, int slot, Span<Vector2> corners, out SpriteAttachment attachment)
    {
        attachment = skeleton.Data.GetAttachment(slot, skeleton.GetAttachment(slot))!;
        if (attachment is null) return false;
        var half = attachment.Size * 0.5f;
        var local = Matrix3x2.CreateRotation(attachment.Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(attachment.Offset);
        var m = local * skeleton.GetWorldMatrix(skeleton.Data.Slots[slot].Bone);
        corners[0] = Vector2.Transform(new Vector2(-half.X, -half.Y), m);
        corners[1] = Vector2.Transform(new Vector2(-half.X, half.Y), m);
        corners[2] = Vector2.Transform(new Vector2(half.X, half.Y), m);
        corners[3] = Vector2.Transform(new Vector2(half.X, -half.Y), m);
        return true;
    }
}
