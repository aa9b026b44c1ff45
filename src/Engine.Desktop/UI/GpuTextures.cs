using Raylib_cs;
using EngineFilter = Engine.Rendering.TextureFilter;
using EngineTexture = Engine.Rendering.Texture2D;
using EngineWrap = Engine.Rendering.TextureWrap;

namespace Engine.Desktop.UI;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, sent again when the texture's version
/// moves on, sampled with its current filter and wrap, and released once the texture is destroyed
/// (swept each frame) or the cache is disposed.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _gone = new();

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public EngineFilter Filter;
        public EngineWrap Wrap;
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading or updating it when needed.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            ApplySampling(entry, texture, force: true);
            _entries[texture] = entry;
            return entry.Gpu;
        }
        if (entry.Version != texture.Version)
        {
            Update(entry.Gpu, texture);
            entry.Version = texture.Version;
        }
        ApplySampling(entry, texture, force: false);
        return entry.Gpu;
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static unsafe void Update(Texture2D gpu, EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
    }

    private static void ApplySampling(Entry entry, EngineTexture texture, bool force)
    {
        if (force || entry.Filter != texture.Filter)
        {
            entry.Filter = texture.Filter;
            Raylib.SetTextureFilter(entry.Gpu, texture.Filter == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (force || entry.Wrap != texture.Wrap)
        {
            entry.Wrap = texture.Wrap;
            Raylib.SetTextureWrap(entry.Gpu, texture.Wrap == EngineWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    /// <summary>Releases the GPU copies of textures that have been destroyed.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var (texture, entry) in _entries)
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(entry.Gpu);
            _gone.Add(texture);
        }
        foreach (var texture in _gone) _entries.Remove(texture);
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}
