using System.Numerics;
using Engine.Scripting;

/// <summary>One tag of a <see cref="TextExtend1"/>: the sprite's name, the image's size and the placeholder's size.</summary>
[ScriptFacing]
public record struct SpriteInfo(string spriteName, Vector2 spriteSize, Vector2 quadSize);
