using System.Numerics;
using Engine.Rendering;

namespace Engine.Packages.Skeleton2D;

/// <summary>A bone's setup pose relative to its parent: position, rotation in degrees (counter-clockwise) and scale.</summary>
public sealed record BoneData(string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>A slot: a place on a bone that shows at most one attachment at a time; slots draw in list order.</summary>
public sealed record SlotData(string Name, int Bone, string? SetupAttachment);

/// <summary>A sprite drawn on a slot's bone: its centre's offset, rotation and size in the bone's space.</summary>
public sealed record SpriteAttachment(string Name, Sprite? Sprite, Vector2 Offset, float Rotation, Vector2 Size, Color Color);

/// <summary>One key of a timeline: a time in seconds and up to two values.</summary>
public readonly record struct BoneKey(float Time, float X, float Y);

/// <summary>An attachment key: from <see cref="Time"/> on, the slot shows <see cref="Attachment"/> (null: nothing).</summary>
public readonly record struct AttachmentKey(float Time, string? Attachment);

/// <summary>The keyed changes of one bone: rotation added to the setup's, translation added, scale multiplied; linear between keys.</summary>
public sealed record BoneTimeline(int Bone, BoneKey[] Rotate, BoneKey[] Translate, BoneKey[] Scale);

public sealed record AttachmentTimeline(int Slot, AttachmentKey[] Keys);

public sealed record SkeletonAnimation(string Name, float Duration, BoneTimeline[] Bones, AttachmentTimeline[] Attachments);
