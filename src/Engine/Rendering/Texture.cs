using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Anything a shader can sample: a picture kept on the CPU (<see cref="Texture2D"/>) or a target the
/// GPU draws into (<see cref="RenderTexture"/>). Back ends keep their own copy and sample it with the
/// current <see cref="Filter"/> and <see cref="Wrap"/>.
/// </summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
}
