using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Hand-made bundle archives, for content the writer would refuse to write.</summary>
internal static class RawBundle
{
    public static byte[] Zip(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = archive.CreateEntry(name, level).Open();
                stream.Write(data);
            }
        }
        return buffer.ToArray();
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(CompressionLevel.Optimal, entries);

    /// <summary>A table of contents for a bundle "raw" with the given asset objects (JSON text).</summary>
    public static byte[] Toc(params string[] assets) =>
        Encoding.UTF8.GetBytes($$"""{ "version": 1, "name": "raw", "assets": [ {{string.Join(", ", assets)}} ] }""");

    /// <summary>A bundle of one asset of <paramref name="type"/> whose data is <paramref name="data"/>.</summary>
    public static byte[] Single(string type, string data) =>
        Zip((AssetBundle.TableOfContentsEntry, Toc($$"""{ "name": "thing", "type": "{{type}}", "entry": "data" }""")), ("data", Encoding.UTF8.GetBytes(data)));
}
