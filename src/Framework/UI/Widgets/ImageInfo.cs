using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A child image of a <see cref="TextExtend1"/>, reused across texts: <see cref="valid"/> while the
/// current text uses it. <see cref="request"/> counts the sprite requests made for it, so that a
/// script's late answer to an older request leaves the image alone; <see cref="spriteShown"/> is
/// set once the current request's sprite is in place.
/// </summary>
[ScriptFacing]
public sealed class ImageInfo
{
    public ImageInfo(Image image) => this.image = image;

    public Image image;
    public bool valid;
    public int request;
    public bool spriteShown;
}
