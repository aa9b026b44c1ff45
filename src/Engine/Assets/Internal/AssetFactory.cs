using Engine.Core;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Assets.Internal;

/// <summary>A created asset: its object and, for an atlas texture, its sprites.</summary>
internal sealed record LoadedAsset(EngineObject Main, EngineObject[] SubAssets)
{
    public IEnumerable<EngineObject> All => SubAssets.Prepend(Main);

    public void Destroy()
    {
        foreach (var sub in SubAssets) EngineObject.DestroyImmediate(sub);
        EngineObject.DestroyImmediate(Main);
    }
}

/// <summary>
/// Turns an asset's stored bytes into engine objects in two steps: <see cref="Decode"/> does the
/// heavy, pure work (unpacking pixels, parsing vertex arrays) and may run on a worker thread;
/// <see cref="Create"/> makes the engine objects and runs on the main thread.
/// Both throw on bad data; the bundle logs what they throw.
/// </summary>
internal static class AssetFactory
{
    public static object Decode(TocAsset asset, byte[] data) => asset.Kind switch
    {
        AssetKind.Texture => DecodeTexture(data),
        AssetKind.Mesh => MeshFile.Read(TextAsset.DecodeUtf8(data)),
        AssetKind.Template or AssetKind.Material => TextAsset.DecodeUtf8(data),
        _ => data,
    };

    public static LoadedAsset Create(TocAsset asset, object decoded, string objectName) => asset.Kind switch
    {
        AssetKind.Text => new LoadedAsset(new TextAsset(objectName, (byte[])decoded), []),
        AssetKind.Font => new LoadedAsset(new FontAsset(objectName, (byte[])decoded), []),
        AssetKind.Sound => new LoadedAsset(new SoundAsset(objectName, (byte[])decoded), []),
        AssetKind.Template => new LoadedAsset(NodeTemplate.Parse((string)decoded, objectName), []),
        AssetKind.Material => new LoadedAsset(MaterialFile.Parse((string)decoded, objectName), []),
        AssetKind.Mesh => new LoadedAsset(MeshFile.Build((MeshFile.MeshData)decoded, objectName), []),
        AssetKind.Manifest => new LoadedAsset(BundleManifest.Parse((byte[])decoded), []),
        AssetKind.Texture => WithSprites(ToTexture((ImageResult)decoded, objectName), asset.Sprites),
        _ => throw new InvalidDataException($"no way to create a {asset.Kind}"),
    };

    /// <summary>The picture's size read from its header, so a tiny file claiming a huge picture is refused before any pixel is unpacked.</summary>
    public static (int Width, int Height) ImageSize(byte[] encoded)
    {
        ImageInfo? info;
        using (var stream = new MemoryStream(encoded, writable: false)) info = ImageInfo.FromStream(stream);
        if (info is not { Width: > 0, Height: > 0 } size) throw new InvalidDataException("the bytes are not a PNG or JPEG picture");
        if ((long)size.Width * size.Height > AssetBundle.MaxTexturePixels || size.Width > Texture2D.MaxSize || size.Height > Texture2D.MaxSize)
            throw new InvalidDataException($"a {size.Width}x{size.Height} picture is larger than the {AssetBundle.MaxTexturePixels} pixels a bundle texture may have");
        return (size.Width, size.Height);
    }

    private static ImageResult DecodeTexture(byte[] data)
    {
        ImageSize(data);
        return ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Pictures store the top row first; textures keep the bottom row first.</summary>
    private static Texture2D ToTexture(ImageResult image, string name)
    {
        var texture = new Texture2D(image.Width, image.Height, name);
        int stride = image.Width * 4;
        for (int row = 0; row < image.Height; row++)
            image.Data.AsSpan((image.Height - 1 - row) * stride, stride).CopyTo(texture.Pixels.Slice(row * stride, stride));
        return texture;
    }

    private static LoadedAsset WithSprites(Texture2D texture, IReadOnlyList<SpriteDefinition> sprites) =>
        new(texture, sprites.Select(s => (EngineObject)new Sprite(texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border, s.Name)).ToArray());
}
