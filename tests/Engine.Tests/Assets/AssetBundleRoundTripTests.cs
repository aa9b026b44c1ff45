/*
 * Checks that bundles built with BundleWriter load back through AssetBundle with the same content.
 * EveryKind builds one bundle with text, bytes, an atlas, a template, a material, a mesh, a font
 * and a sound; Load opens it from a file, from memory or asynchronously, and the tests compare
 * what they find with the static source data. Loaded objects belong to the bundle's shared set, so
 * several tests check identity and not just equality. Async requests must be polled through Await,
 * or by running Host frames, before their results are read. A second bundle, from
 * StoredAndDeflated, covers how entries are packed in the archive.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Tests.Assets;

public class AssetBundleRoundTripTests : BundleTest
{
    public enum Source { File, Memory, MemoryAsync }

    /// <summary>
    /// The root sets only a position and the child only a scale, so the checks read different
    /// transform fields at different depths.
    /// </summary>
    private const string Hero = """
        { "name": "Hero", "position": [1, 2, 3], "children": [ { "name": "Weapon", "scale": [2, 2, 2] } ] }
        """;

    /// <summary>
    /// There is no name in this JSON, so the loaded material's name has to come from its asset
    /// path. The fractions 0.5, 0.25 and 0.75 are exact in binary, which lets the test compare
    /// floats without a tolerance.
    /// </summary>
    private const string Stone = """
        { "shader": "Unlit", "color": [0.5, 0.25, 1], "renderQueue": 2450, "properties": { "roughness": 0.75 } }
        """;

    /// <summary>
    /// 0xFF cannot occur in valid UTF-8, so these bytes would come back changed if saving or
    /// loading passed them through a text decoder.
    /// </summary>
    private static readonly byte[] s_blob = [0x56, 0x61, 0x6E, 0x72, 0x6F, 0x6B, 0x00, 0xFF, 0x80, 0x01];
    private static readonly byte[] s_font = Encoding.ASCII.GetBytes("\0\u0001\0\0 pretend font tables");
    private static readonly byte[] s_sound = Encoding.ASCII.GetBytes("RIFF....WAVEfmt pretend samples");

    /// <summary>
    /// "left" sets the optional values and "right" leaves them out, so the atlas test sees both
    /// stored values and defaults: pivot (0.5, 0.5), no border and 100 pixels per unit.
    /// </summary>
    private static readonly SpriteDefinition[] s_sprites =
    [
        new("left", new Rect(0, 0, 2, 2)) { Pivot = new Vector2(0, 0), Border = new Vector4(1, 0, 0, 0), PixelsPerUnit = 32 },
        new("right", new Rect(2, 0, 2, 2)),
    ];

    /// <summary>
    /// Four corners shared by two triangles, 0-1-2 and 0-2-3. No normals are passed, so the test
    /// compares the loaded ones with those that a fresh Quad() reports. The last colour is
    /// deliberate: 0.1 is 25.5 of 255, so it would not survive being stored as a byte.
    /// </summary>
    private static Mesh Quad() => Mesh.FromVertices("Quad",
        [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], [0, 1, 2, 0, 2, 3],
        uv: [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        colors: [Color.Red, Color.Green, Color.Blue, new Color(0.1f, 0.2f, 0.3f, 0.4f)]);

    /// <summary>
    /// Returns a new writer on each call, so a test may add to it without touching the others. The
    /// order of the calls matters: tests expect asset names, and the text assets among them, in the
    /// order added.
    /// </summary>
    private static BundleWriter EveryKind() => new BundleWriter("all/kinds.assetbundle")
        .AddText("Assets/GameRes/Lua/Common_Main.lua.bytes", "print('你好')")
        .AddBytes("Data/blob.bin", s_blob)
        .AddTexture("UI/Atlas.png", TestPng.Gradient(4, 2), s_sprites)
        .AddTemplate("Templates/Hero.template.json", Hero)
        .AddMaterial("Materials/Stone.material.json", Stone)
        .AddMesh("Meshes/Quad.mesh.json", Quad())
        .AddFont("Fonts/Main.ttf", s_font)
        .AddSound("Sounds/Click.wav", s_sound);

    /// <summary>
    /// IsType fails the test on null, so callers get a bundle they can use without a check. The
    /// last arm takes MemoryAsync.
    /// </summary>
    private AssetBundle Load(BundleWriter writer, Source source) => source switch
    {
        Source.File => Assert.IsType<AssetBundle>(AssetBundle.LoadFromFile(WriteBundle(writer))),
        Source.Memory => Assert.IsType<AssetBundle>(AssetBundle.LoadFromMemory(writer.ToBytes())),
        _ => LoadAsync(writer.ToBytes()),
    };

    [Theory]
    [InlineData(Source.File)]
    [InlineData(Source.Memory)]
    [InlineData(Source.MemoryAsync)]
    public void Every_asset_kind_comes_back_as_it_was_written(Source source)
    {
        var writer = EveryKind();
        var bundle = Load(writer, source);

        Assert.Equal("all/kinds.assetbundle", bundle.Name);
        Assert.Equal(writer.AssetNames, bundle.GetAllAssetNames());

        var script = bundle.LoadAsset<TextAsset>("Assets/GameRes/Lua/Common_Main.lua.bytes")!;
        // Only the last extension is dropped here: Common_Main.lua.bytes becomes Common_Main.lua.
        // The non-ASCII text also shows that AddText stores UTF-8, which the next line checks byte
        // by byte.
        Assert.Equal(("Common_Main.lua", "print('你好')"), (script.Name, script.Text));
        Assert.Equal(Encoding.UTF8.GetBytes("print('你好')"), script.Bytes);
        Assert.Equal(s_blob, bundle.LoadAsset<TextAsset>("Data/blob.bin")!.Bytes);
        Assert.Equal(s_font, bundle.LoadAsset<FontAsset>("Fonts/Main.ttf")!.Bytes);
        Assert.Equal(s_sound, bundle.LoadAsset<SoundAsset>("Sounds/Click.wav")!.Bytes);

        var texture = bundle.LoadAsset<Texture2D>("UI/Atlas.png")!;
        Assert.Equal(("Atlas", 4, 2), (texture.Name, texture.Width, texture.Height));
        // The picture's top row is the texture's row 1: rows count up from the bottom.
        Assert.Equal(new ByteColor(120, 40, 200), texture.GetPixelBytes(3, 0));
        // Red is 120 in both rows of column 3, so green alone tells them apart: 40 in texture row
        // 0 and 0 in row 1. A picture loaded upside down would swap them and fail.
        Assert.Equal(new ByteColor(120, 0, 200), texture.GetPixelBytes(3, 1));

        var template = bundle.LoadAsset<NodeTemplate>("Templates/Hero.template.json")!;
        Assert.Equal(("Hero", "Hero"), (template.Name, template.Root.Name));
        Assert.Equal(new Vector3(1, 2, 3), template.Root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), template.Root.Transform.Find("Weapon")!.LocalScale);

        var material = bundle.LoadAsset<Material>("Materials/Stone.material.json")!;
        // Here both extensions go: Stone.material.json becomes Stone.
        Assert.Equal("Stone", material.Name);
        Assert.Same(Shaders.Unlit, material.Shader);
        Assert.Equal((new Color(0.5f, 0.25f, 1f), 2450, 0.75f), (material.Color, material.RenderQueue, material.GetFloat("roughness")));

        var mesh = bundle.LoadAsset<Mesh>("Meshes/Quad.mesh.json")!;
        var quad = Quad();
        Assert.Equal("Quad", mesh.Name);
        Assert.Equal(quad.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(quad.Triangles.ToArray(), mesh.Triangles.ToArray());
        Assert.Equal(quad.Normals.ToArray(), mesh.Normals.ToArray());
        Assert.Equal(quad.Uv.ToArray(), mesh.Uv.ToArray());
        Assert.Equal(quad.Colors.ToArray(), mesh.Colors.ToArray());
        AssertNoErrors();
    }

    [Fact]
    public void An_atlas_gives_its_texture_first_then_its_sprites()
    {
        var bundle = Load(EveryKind(), Source.Memory);

        var all = bundle.LoadAssetWithSubAssets("UI/Atlas.png");

        // The order is a contract: index 0 is the texture and the sprites follow in the order of
        // s_sprites, which is why the casts below can use fixed indexes.
        var texture = Assert.IsType<Texture2D>(all[0]);
        Assert.Equal(["left", "right"], all.Skip(1).Select(o => Assert.IsType<Sprite>(o).Name));
        var left = (Sprite)all[1];
        Assert.Same(texture, left.Texture);
        Assert.Equal((new Rect(0, 0, 2, 2), new Vector2(0, 0), new Vector4(1, 0, 0, 0), 32f), (left.Rect, left.Pivot, left.Border, left.PixelsPerUnit));
        var right = (Sprite)all[2];
        Assert.Equal((new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero, 100f), (right.Rect, right.Pivot, right.Border, right.PixelsPerUnit));
        // Asking for a sprite by the atlas's name gives its first sprite; the objects are shared.
        Assert.Same(left, bundle.LoadAsset<Sprite>("Atlas"));
        Assert.Same(texture, bundle.LoadAsset("UI/Atlas.png"));
        AssertNoErrors();
    }

    [Fact]
    public void All_assets_come_with_their_sub_assets_and_can_be_filtered_by_type()
    {
        var bundle = Load(EveryKind(), Source.Memory);

        // Eight entries were added and the atlas brings two sprites besides its texture, so 8 + 2
        // = 10. Adding a kind to EveryKind changes this number.
        Assert.Equal(10, bundle.LoadAllAssets().Length);
        Assert.Equal(["Common_Main.lua", "blob"], bundle.LoadAllAssets<TextAsset>().Select(t => t.Name));
        Assert.Equal(["left", "right"], bundle.LoadAllAssets(typeof(Sprite)).Select(s => s.Name));
        // Two text assets, the font and the sound make the four; the filter accepts derived types.
        Assert.Equal(4, bundle.LoadAllAssets(typeof(BinaryAsset)).Length);
        AssertNoErrors();
    }

    /// <summary>
    /// The rows are the full name, the same in another case, the file name, and the object name
    /// without its last extension.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameRes/Lua/Common_Main.lua.bytes")]
    [InlineData("assets/gameres/lua/common_main.lua.BYTES")]
    [InlineData("Common_Main.lua.bytes")]
    [InlineData("Common_Main.lua")]
    public void A_name_matches_the_full_name_the_file_name_or_the_object_name_ignoring_case(string name)
    {
        var bundle = Load(EveryKind(), Source.Memory);

        Assert.True(bundle.Contains(name));
        Assert.Equal("Common_Main.lua", bundle.LoadAsset<TextAsset>(name)?.Name);
    }

    [Theory]
    [InlineData("Missing.png", null, "no asset of that name")]
    [InlineData("Shared.png", null, "ambiguous")]
    [InlineData("UI/Atlas.png", typeof(Material), "is a Texture2D, not a Material")]
    [InlineData("UI/Atlas.png", typeof(string), "not an engine object type")]
    public void A_name_or_type_that_fits_no_asset_is_a_logged_error(string name, Type? type, string reason)
    {
        // Two entries share a file name in different folders, so "Shared.png" alone cannot pick
        // one. They are text despite the extension; only the name matters here.
        var writer = EveryKind().AddText("A/Shared.png", "a").AddText("B/Shared.png", "b");
        var bundle = Load(writer, Source.Memory);

        Assert.Null(bundle.LoadAsset(name, type));
        // Runs only without a type, because the rows with a type fail on the type alone and
        // "UI/Atlas.png" by itself would load.
        if (type is null) Assert.Empty(bundle.LoadAssetWithSubAssets(name));

        // When both lookups run, each may log the error. Distinct folds equal messages into one,
        // so Single also requires both to give the same wording.
        var error = Assert.Single(Log.OfType(LogType.Error).Select(e => e.Condition).Distinct());
        Assert.Contains("all/kinds.assetbundle", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_taken_asset_is_shared_until_it_is_destroyed_and_then_made_again()
    {
        var bundle = Load(EveryKind(), Source.Memory);
        var first = bundle.LoadAsset<Material>("Stone")!;

        Assert.Same(first, bundle.LoadAsset<Material>("Stone"));
        // DestroyImmediate acts without a frame being run, so the very next load must notice that
        // the shared object is dead and build a new one.
        EngineObject.DestroyImmediate(first);
        var second = bundle.LoadAsset<Material>("Stone")!;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void An_async_bundle_load_reports_rising_progress_and_completes_on_a_main_thread_poll()
    {
        var request = AssetBundle.LoadFromMemoryAsync(EveryKind().ToBytes());

        var progress = Await(() => request.IsDone, () => request.Progress, request.Reading);

        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Sorting must leave the samples as they are, so progress may stand still between polls
        // but never drop.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("all/kinds.assetbundle", request.Bundle?.Name);
        Assert.Contains(request.Bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Copies the bundle out of the request when its routine resumes. Request must be set before
    /// the routine starts, since the first step yields it; -1 means the routine has not resumed
    /// yet.
    /// </summary>
    private sealed class BundleAwaiter : Behaviour
    {
        public AssetBundleLoadRequest? Request;
        public AssetBundle? Loaded;
        public int ResumedInFrame = -1;

        public IEnumerator LoadRoutine()
        {
            yield return Request;
            Loaded = Request!.Bundle;
            ResumedInFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_that_yields_an_async_load_resumes_with_the_bundle()
    {
        var awaiter = new Node("Loader").AddComponent<BundleAwaiter>();
        awaiter.Request = AssetBundle.LoadFromMemoryAsync(EveryKind().ToBytes());
        awaiter.StartRoutine(awaiter.LoadRoutine());

        // The reading is waited for outside the frame loop, so its speed does not count against
        // the three frames allowed next.
        Assert.True(awaiter.Request.Reading.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(Host.RunUntil(() => awaiter.Loaded is not null, maxFrames: 3));

        Assert.Same(awaiter.Request.Bundle, awaiter.Loaded);
        // RunUntil stops once Loaded is set, so equal frame numbers show that the routine resumed
        // in the last frame run.
        Assert.Equal(Time.FrameCount, awaiter.ResumedInFrame);
    }

    [Fact]
    public void Async_asset_loads_decode_on_a_worker_and_share_the_objects_of_sync_loads()
    {
        var bundle = Load(EveryKind(), Source.Memory);

        // The three requests start before any is awaited, so the two for the atlas are under way
        // together and must still end with one shared texture.
        var textureRequest = bundle.LoadAssetAsync<Texture2D>("Atlas.png");
        var atlasRequest = bundle.LoadAssetWithSubAssetsAsync("UI/Atlas.png");
        var meshRequest = bundle.LoadAssetAsync("Quad", typeof(Mesh));
        Await(() => textureRequest.IsDone, () => textureRequest.Progress, textureRequest.Decoding!);
        Await(() => atlasRequest.IsDone, () => atlasRequest.Progress, atlasRequest.Decoding!);
        Await(() => meshRequest.IsDone, () => meshRequest.Progress, meshRequest.Decoding!);

        var texture = Assert.IsType<Texture2D>(textureRequest.Asset);
        Assert.Equal(1f, textureRequest.Progress);
        Assert.Equal([texture], textureRequest.AllAssets);
        // The second load of the atlas found the first one's texture; its own decoding was dropped.
        Assert.Same(texture, atlasRequest.Asset);
        // The texture and its two sprites; the typed request above gave the texture alone.
        Assert.Equal(3, atlasRequest.AllAssets.Length);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("UI/Atlas.png"));
        Assert.Same(meshRequest.Asset, bundle.LoadAsset<Mesh>("Quad"));
        // Once taken, an asset's request is done at once.
        var again = bundle.LoadAssetAsync<Sprite>("Atlas.png");
        Assert.True(again.IsDone);
        Assert.Same(atlasRequest.AllAssets[1], again.Asset);
        AssertNoErrors();
    }

    /// <summary>
    /// A manifest digest covers the file's bytes, so building the same content twice must not
    /// change them.
    /// </summary>
    [Fact]
    public void Equal_content_gives_equal_files()
    {
        Assert.Equal(EveryKind().ToBytes(), EveryKind().ToBytes());
    }

    /// <summary>
    /// The repeated piece is 15 characters long, and one extra copy makes up for the rounding down:
    /// for 20,000, 1,333 + 1 copies give 20,010 characters, cut to 20,000. It is all ASCII, so
    /// characters and UTF-8 bytes count the same.
    /// </summary>
    private static string Repeated(int length) => string.Concat(Enumerable.Repeat("local x = 1 -- ", length / 15 + 1))[..length];

    /// <summary>
    /// Must stay above s_forms: static fields are initialised in textual order, and s_forms would
    /// otherwise take a null array.
    /// </summary>
    private static readonly byte[] s_noise = RandomBytes(4096);

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, and random bytes hardly shrink, so this
        // entry is stored although it is over the size limit.
        new Random(26).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Entries the writer stores (at most 1 KB, or hardly shrinking) beside entries it deflates, asset name to whether stored.</summary>
    private static readonly (string Name, byte[] Data, bool Stored)[] s_forms =
    [
        ("Data/at-the-limit.txt", Encoding.UTF8.GetBytes(Repeated(BundleWriter.StoredUpTo)), true),
        ("Data/past-the-limit.txt", Encoding.UTF8.GetBytes(Repeated(BundleWriter.StoredUpTo + 1)), false),
        ("Data/noise.bin", s_noise, true),
        ("Data/long.lua.bytes", Encoding.UTF8.GetBytes(Repeated(20_000)), false),
    ];

    internal static BundleWriter StoredAndDeflated()
    {
        var writer = new BundleWriter("mixed.assetbundle");
        // Entries are added in the order of s_forms, which lets the test below find entry i by its
        // number.
        foreach (var (name, data, _) in s_forms) writer.AddBytes(name, data);
        return writer;
    }

    [Fact]
    public void Small_or_incompressible_entries_are_stored_and_the_rest_deflated_and_all_load()
    {
        var bytes = StoredAndDeflated().ToBytes();

        using (var archive = new System.IO.Compression.ZipArchive(new MemoryStream(bytes)))
        {
            // The table of contents is expected to be stored too, whatever its size here.
            var toc = archive.GetEntry(AssetBundle.TableOfContentsEntry)!;
            Assert.Equal(toc.Length, toc.CompressedLength);
            for (int i = 0; i < s_forms.Length; i++)
            {
                var entry = archive.GetEntry($"assets/{i:D5}")!;
                // A stored entry takes as many bytes in the archive as its content, so equal
                // lengths stand for "stored". Entry names are the index in five digits: the third
                // form is assets/00002.
                Assert.True(s_forms[i].Stored == (entry.CompressedLength == entry.Length), $"{s_forms[i].Name}: {entry.CompressedLength} of {entry.Length} bytes");
            }
        }
        var bundle = Assert.IsType<AssetBundle>(AssetBundle.LoadFromMemory(bytes));
        foreach (var (name, data, _) in s_forms) Assert.Equal(data, bundle.LoadAsset<TextAsset>(name)!.Bytes);
        AssertNoErrors();
    }
}
