using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A texture the GPU draws into: a camera's target, a pass's temporary, a capture. Its pixels live
/// only on the GPU; back ends make the framebuffer on first use and free it once the texture is
/// destroyed. A description that cannot be made (size, depth bits) is a logged error and is clamped
/// to the nearest usable one.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(in RenderTextureDescriptor descriptor, string name = "RenderTexture")
    {
        Name = name;
        var usable = descriptor;
        if (descriptor.Problem() is { } problem)
        {
            EngineLog.LogError($"RenderTexture \"{name}\": {problem}; clamped");
            int depth = RenderTextureDescriptor.ValidDepthBits.Contains(descriptor.DepthBits) ? descriptor.DepthBits : 24;
            usable = descriptor with
            {
                Width = Math.Clamp(descriptor.Width, 1, Texture2D.MaxSize),
                Height = Math.Clamp(descriptor.Height, 1, Texture2D.MaxSize),
                DepthBits = depth,
                Format = Enum.IsDefined(descriptor.Format) ? descriptor.Format : RenderTextureFormat.Default,
            };
        }
        Descriptor = usable;
        Filter = usable.Filter;
        Wrap = usable.Wrap;
    }

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
        : this(new RenderTextureDescriptor(width, height, depthBits, format), name) { }

    public RenderTextureDescriptor Descriptor { get; }

    public override int Width => Descriptor.Width;

    public override int Height => Descriptor.Height;

    public int DepthBits => Descriptor.DepthBits;

    public RenderTextureFormat Format => Descriptor.Format;

    /// <summary>The depth buffer as a texture shaders can sample (values 0 near .. 1 far); null without one.</summary>
    public RenderTextureDepth? DepthTexture => DepthBits == 0 ? null : _depth ??= new RenderTextureDepth(this);

    private RenderTextureDepth? _depth;

    /// <summary>Where draws outside a camera go: null for the screen.</summary>
    public static RenderTexture? Active { get; set; }
}

/// <summary>The depth buffer of a <see cref="RenderTexture"/>, sampled as a texture.</summary>
public sealed class RenderTextureDepth : Texture
{
    internal RenderTextureDepth(RenderTexture owner)
    {
        Owner = owner;
        Name = owner.Name + " depth";
        Filter = TextureFilter.Point;
    }

    public RenderTexture Owner { get; }

    public override int Width => Owner.Width;

    public override int Height => Owner.Height;
}
