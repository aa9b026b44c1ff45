using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The tag settings of a <see cref="TextExtend1"/> on the same node: default placeholder and image
/// sizes, the markers, and the limits that keep texts from other players in bounds (at most
/// <see cref="MaxTags"/> tags become images, the rest stay plain text; every size is clamped to
/// <see cref="MaxTagSize"/> in each direction).
/// </summary>
[ScriptFacing]
public class TextExtend1Args : Behaviour
{
    public const int DefaultMaxTags = 16;
    public const float DefaultMaxTagSize = 256f;

    [Serialized] public Vector2 QuadSize = new(32, 32);
    [Serialized] public Vector2 SpriteSize = new(32, 32);
    [Serialized] public string tagStartStr = "[";
    [Serialized] public string tagEndStr = "]";
    [Serialized] public char tagSplitChar = ',';
    [Serialized] public int MaxTags = DefaultMaxTags;
    [Serialized] public float MaxTagSize = DefaultMaxTagSize;
}
