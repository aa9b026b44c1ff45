using System.IO.Compression;
using System.Text;
using Engine.Assets.Internal;
using Engine.Core;
using Engine.Core.Internal;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Builds a bundle file (the layout is on <see cref="AssetBundle"/>) for tools and tests. Each add
/// checks its data the way the loader will (a template or material that does not parse, a picture that
/// is not one, a sprite outside its texture, a repeated name) and throws an
/// <see cref="ArgumentException"/> that says what is wrong, so a broken bundle is never written.
/// Equal content gives byte-for-byte equal files. Small entries, and entries deflate hardly shrinks,
/// are stored rather than deflated, so loading copies them instead of inflating them.
/// </summary>
public sealed class BundleWriter
{
    // Archive times are fixed so that the same content always gives the same file and digest.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(TocAsset Asset, byte[] Data)> _assets = new();
    private readonly HashSet<string> _names = new(AssetBundle.NameComparer);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public IReadOnlyList<string> AssetNames => _assets.Select(a => a.Asset.Name).ToArray();

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8 (without a byte-order mark).</summary>
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>A text asset holding any bytes (an encrypted script, a data file).</summary>
    public BundleWriter AddBytes(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    /// <summary>A texture from PNG or JPEG bytes, with the sprites cut from it.</summary>
    public BundleWriter AddTexture(string name, byte[] encodedImage, IEnumerable<SpriteDefinition>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        var list = sprites?.ToList() ?? [];
        var (width, height) = Checked(name, () => AssetFactory.ImageSize(encodedImage));
        var spriteNames = new HashSet<string>(AssetBundle.NameComparer);
        foreach (var sprite in list)
        {
            var problem = sprite.Problem();
            if (problem is null && (sprite.Rect.XMax > width || sprite.Rect.YMax > height))
                problem = $"sprite \"{sprite.Name}\" reaches outside the {width}x{height} picture";
            if (problem is null && !spriteNames.Add(sprite.Name)) problem = $"two sprites are named \"{sprite.Name}\"";
            if (problem is not null) throw new ArgumentException($"texture \"{name}\": {problem}", nameof(sprites));
        }
        return Add(name, AssetKind.Texture, encodedImage, list);
    }

    /// <summary>A node template from the text of a template file.</summary>
    public BundleWriter AddTemplate(string name, string json)
    {
        Checked(name, () => SceneReader.ParseTemplate(json, AssetNaming.ObjectName(name)));
        return Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>A material from the text of a material file.</summary>
    public BundleWriter AddMaterial(string name, string json)
    {
        EngineObject.DestroyImmediate(Checked(name, () => MaterialFile.Parse(json, AssetNaming.ObjectName(name))));
        return Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(json));
    }

    public BundleWriter AddMesh(string name, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return Add(name, AssetKind.Mesh, Encoding.UTF8.GetBytes(MeshFile.ToJson(mesh)));
    }

    public BundleWriter AddFont(string name, byte[] bytes) => Add(name, AssetKind.Font, bytes);

    public BundleWriter AddSound(string name, byte[] bytes) => Add(name, AssetKind.Sound, bytes);

    /// <summary>The build manifest, as the asset <see cref="BundleManifest.AssetName"/>.</summary>
    public BundleWriter AddManifest(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
    }

    private static T Checked<T>(string name, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new ArgumentException($"\"{name}\": {e.Message}", nameof(name), e);
        }
    }

    private BundleWriter Add(string name, AssetKind kind, byte[] data, IReadOnlyList<SpriteDefinition>? sprites = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (data.LongLength > AssetBundle.MaxEntryBytes)
            throw new ArgumentException($"\"{name}\": {data.LongLength} bytes are more than the {AssetBundle.MaxEntryBytes} an asset may have", nameof(data));
        if (_assets.Count >= AssetBundle.MaxAssets) throw new InvalidOperationException($"a bundle holds at most {AssetBundle.MaxAssets} assets");
        if (!_names.Add(name)) throw new ArgumentException($"the bundle \"{BundleName}\" already has an asset named \"{name}\" (names ignore case)", nameof(name));
        var entry = $"assets/{_assets.Count:D5}";
        _assets.Add((new TocAsset(name, kind, entry, sprites ?? []), data));
        return this;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        var toc = new BundleToc(BundleName, _assets.Select(a => a.Asset).ToArray());
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(archive, AssetBundle.TableOfContentsEntry, toc.ToJson());
            foreach (var (asset, data) in _assets) WriteEntry(archive, asset.Entry, data);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file, creating its folder; a crash leaves the old file or the new one, never a torn one.</summary>
    public void WriteFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        AtomicFile.Write(path, ToBytes());
    }

    // Inflating an entry costs a fixed set-up of about 2 µs plus about 2.6 ns a byte, while a stored
    // entry is copied at a few hundredths of that; at 1 KB the set-up is still two fifths of the unpacking.
    // So entries up to this size are stored (deflating one would save at most this many bytes), and so is
    // anything deflate shrinks by less than an eighth (pictures and sounds that are compressed already).
    internal const int StoredUpTo = 1024;

    /// <summary>Whether <paramref name="data"/> is better stored than deflated: small, or hardly shrinking.</summary>
    internal static bool StoreUncompressed(byte[] data)
    {
        if (data.Length <= StoredUpTo) return true;
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return packed.Length > data.Length - data.Length / 8;
    }

    private static void WriteEntry(ZipArchive archive, string name, byte[] data)
    {
        var entry = archive.CreateEntry(name, StoreUncompressed(data) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
