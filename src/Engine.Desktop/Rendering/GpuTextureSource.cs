/*
 * Maps engine textures to GL ids and framebuffers, so a draw can bind a picture, a render texture
 * or a render texture's depth through one call. IdOf picks the route by the texture's type; a
 * depth view goes through its owner, so colour and depth come from the same cached framebuffer.
 * FramebufferOf creates that framebuffer on the first request and returns the stored one
 * afterwards. Entries stay until ReleaseDestroyed finds their texture destroyed, or until Dispose.
 */
using Engine.Core;
using Engine.Desktop.UI;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The GPU side of every engine texture, shared by the 3D and UI back ends: pictures through
/// <see cref="GpuTextures"/>, render textures as framebuffers with a colour texture and (when they
/// have depth bits) a depth texture, made on first use and freed once destroyed.
/// </summary>
internal sealed class GpuTextureSource : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two render textures with equal settings still get separate
    /// framebuffers.
    /// </summary>
    private readonly Dictionary<RenderTexture, Framebuffer> _framebuffers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for ReleaseDestroyed, empty between calls: keys are gathered during the walk
    /// and removed after it, so the dictionary is not changed while it is enumerated.
    /// </summary>
    private readonly List<RenderTexture> _gone = new();

    /// <summary>
    /// Depth is 0 for a texture without depth bits; Width and Height are the size at creation.
    /// </summary>
    internal readonly record struct Framebuffer(uint Id, uint Color, uint Depth, int Width, int Height);

    public GpuTextures Pictures { get; } = new();

    /// <summary>The GL texture id to sample for <paramref name="texture"/>.</summary>
    public uint IdOf(Texture texture) => texture switch
    {
        Engine.Rendering.Texture2D picture => Pictures.Get(picture).Id,
        RenderTexture target => FramebufferOf(target).Color,
        RenderTextureDepth depth => FramebufferOf(depth.Owner).Depth,
        _ => 0,
    };

    /// <summary>
    /// Creating a framebuffer ends with none bound, so a caller that wants to draw into the result
    /// binds it after this call.
    /// </summary>
    public Framebuffer FramebufferOf(RenderTexture texture)
    {
        if (_framebuffers.TryGetValue(texture, out var fb)) return fb;
        fb = Create(texture);
        _framebuffers[texture] = fb;
        return fb;
    }

    private static unsafe Framebuffer Create(RenderTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        var format = texture.Format switch
        {
            RenderTextureFormat.HalfFloat => PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        uint id = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(id);
        // Null data reserves storage without filling it.
        uint color = Rlgl.LoadTexture(null, w, h, format, 1);
        Rlgl.FramebufferAttach(id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (texture.DepthBits > 0)
        {
            // False asks for a texture rather than a renderbuffer, which is what lets IdOf hand
            // the depth out for sampling.
            depth = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.FramebufferAttach(id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(id)) EngineLog.LogError($"RenderTexture \"{texture.Name}\" ({w}x{h}, {texture.Format}) could not be made on this GPU");
        Rlgl.DisableFramebuffer();
        var filter = texture.Filter == Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
        // Raylib's filter and wrap calls take its texture struct, so the raw id is wrapped in one
        // here; the struct itself is not kept.
        var sampled = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(sampled, filter);
        Raylib.SetTextureWrap(sampled, texture.Wrap == Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return new Framebuffer(id, color, depth, w, h);
    }

    public void ReleaseDestroyed()
    {
        Pictures.ReleaseDestroyed();
        foreach (var (texture, fb) in _framebuffers)
            if (texture.IsDestroyed)
            {
                Free(fb);
                _gone.Add(texture);
            }
        foreach (var texture in _gone) _framebuffers.Remove(texture);
        _gone.Clear();
    }

    private static void Free(Framebuffer fb)
    {
        // Unloading the framebuffer also frees its depth attachment.
        Rlgl.UnloadFramebuffer(fb.Id);
        Rlgl.UnloadTexture(fb.Color);
    }

    public void Dispose()
    {
        Pictures.Dispose();
        foreach (var fb in _framebuffers.Values) Free(fb);
        _framebuffers.Clear();
    }
}
