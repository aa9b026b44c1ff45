/*
 * Runs the bundle tool's command in process on a small content folder and checks its exit code,
 * its printed text and the files it writes. xUnit makes a new instance for each test case, so the
 * constructor lays out the content again before each one. A test may then replace one input
 * through Put, and starts the tool through Build or Run. Successful builds are read back with
 * AssetBundle and the manifest, which checks the tool's output against the engine's own loader.
 * Failed builds are judged by the exit code, the error text and the absence of the output folder.
 */
using System.Security.Cryptography;
using BundleTool;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class BundleToolTests : BundleTest
{
    private const string Description = """
        { "assetPrefix": "Assets/GameRes/",
          "bundles": [
            { "name": "materials.assetbundle", "include": ["materials/*.material.json"] },
            { "name": "ui/atlas_png.assetbundle", "include": ["textures/atlas.png"] },
            { "name": "heroes/hero.assetbundle", "include": ["templates/**", "meshes/**"], "exclude": ["meshes/old/**"],
              "dependencies": ["ui/atlas_png.assetbundle"] },
            { "name": "lua.assetbundle", "include": ["scripts/**", "sounds/*", "fonts/*"] } ] }
        """;

    /// <summary>
    /// The references have different outcomes: meshes/Sword lies in the template's own bundle, and
    /// materials/Red in another, which makes that bundle a dependency. primitive:Cube must pass
    /// without a warning, and materials/Missing matches no content file, so it must give one.
    /// </summary>
    private const string Hero = """
        { "name": "Hero", "children": [
            { "name": "Body", "components": [
                { "type": "MeshFilter", "fields": { "Mesh": { "asset": "meshes/Sword" } } },
                { "type": "MeshRenderer", "fields": { "Material": { "asset": "materials/Red" } } } ] },
            { "name": "Marker", "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "asset": "primitive:Cube" } } } ] },
            { "name": "Shield", "components": [ { "type": "MeshRenderer", "fields": { "Material": { "asset": "materials/Missing" } } } ] } ] }
        """;

    /// <summary>
    /// Nine numbers at three per vertex make 3 vertices, the count the load test expects, and the
    /// triangle uses the indices 0 to 2.
    /// </summary>
    private const string Sword = """{ "vertices": [0, 0, 0, 0, 1, 0, 1, 0, 0], "triangles": [0, 1, 2] }""";

    private readonly string _content;
    /// <summary>
    /// Nothing in the fixture may create this folder ahead of the build, because the failing builds
    /// assert that it does not exist.
    /// </summary>
    private readonly string _output;

    public BundleToolTests()
    {
        _content = Folder("content");
        _output = Folder("out");
        Put("bundles.json", Description);
        Put("materials/Red.material.json", """{ "shader": "Standard", "color": [1, 0, 0] }""");
        Put("materials/Blue.material.json", """{ "shader": "Unlit", "color": "#0000FF" }""");
        Put("textures/atlas.png", TestPng.Gradient(8, 4));
        Put("textures/atlas.png.sprites.json", """{ "sprites": [ { "name": "sword", "rect": [0, 0, 4, 4], "pivot": [0, 0] } ] }""");
        Put("templates/Hero.template.json", Hero);
        Put("meshes/Sword.mesh.json", Sword);
        // This text cannot be parsed as a mesh, so a successful build also shows that the exclude
        // is applied before the content is parsed.
        Put("meshes/old/Broken.mesh.json", "not even JSON");
        Put("scripts/Common_Main.lua.bytes", "print('main')");
        Put("sounds/click.wav", "RIFF pretend");
        Put("fonts/main.ttf", "pretend font");
        Put("notes/readme.md", "left out of every bundle");
    }

    private void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllBytes does not. An existing file is
    /// replaced, which is how a test changes or breaks one input after the constructor has run.
    /// </summary>
    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Hands the command two string writers, so that a test can tell normal output from errors.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = BundleToolCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private (int Code, string Output, string Errors) Build() => Run("build", _content, _output);

    /// <summary>
    /// Needs a finished build: if the bundle does not load, the next statement throws on the null.
    /// Callers query the manifest after this method has unloaded its bundle, so Unload(false) has
    /// to leave the loaded asset usable.
    /// </summary>
    private BundleManifest LoadManifest()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_output, BundleManifest.BundleName))!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        bundle.Unload(false);
        return manifest;
    }

    [Fact]
    public void A_build_writes_every_bundle_and_a_manifest_with_dependencies_hashes_and_digests()
    {
        var (code, output, errors) = Build();

        Assert.True(code == 0, output + errors);
        // Four files match no include or are excluded, but two count: the mesh under meshes/old/
        // and notes/readme.md. The description itself and the sprites file, which is built into
        // the atlas, are not reported.
        Assert.Contains("2 content files are in no bundle", output);
        Assert.Contains("warning: templates/Hero.template.json refers to \"materials/Missing\"", output);
        Assert.DoesNotContain("primitive:Cube", output);
        var manifest = LoadManifest();
        // The manifest keeps the order of the description and does not sort: ui/ comes before
        // heroes/.
        Assert.Equal(["materials.assetbundle", "ui/atlas_png.assetbundle", "heroes/hero.assetbundle", "lua.assetbundle"], manifest.GetAllAssetBundles());
        // Declared first, then the bundles that the template's references reach.
        Assert.Equal(["ui/atlas_png.assetbundle", "materials.assetbundle"], manifest.GetDirectDependencies("heroes/hero.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("materials.assetbundle"));
        foreach (var name in manifest.GetAllAssetBundles())
        {
            // The digest and the hash are both recomputed from the bytes on disk, so the manifest
            // has to describe the file exactly as written.
            var file = File.ReadAllBytes(Path.Combine(_output, name));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(file)), manifest.GetDigest(name));
            Assert.Equal(BundleManifestBuilder.ComputeHash(file), manifest.GetAssetBundleHash(name));
        }
        AssertNoErrors();
    }

    [Fact]
    public void The_built_bundles_load_back_with_their_assets_named_by_prefix_and_path()
    {
        Assert.Equal(0, Build().Code);

        var hero = AssetBundle.LoadFromFile(Path.Combine(_output, "heroes/hero.assetbundle"))!;
        // The meshes come first although the include list names the templates first, so the order
        // of the patterns does not decide the order of the assets.
        Assert.Equal(["Assets/GameRes/meshes/Sword.mesh.json", "Assets/GameRes/templates/Hero.template.json"], hero.GetAllAssetNames());
        Assert.Equal(3, hero.LoadAsset<Mesh>("Sword")!.VertexCount);

        // The texture comes first in the result and its sprites follow, hence the check of element
        // 0 and then of the rest.
        var atlas = AssetBundle.LoadFromFile(Path.Combine(_output, "ui/atlas_png.assetbundle"))!.LoadAssetWithSubAssets("atlas.png");
        Assert.Equal(8, Assert.IsType<Texture2D>(atlas[0]).Width);
        Assert.Equal("sword", Assert.IsType<Sprite>(Assert.Single(atlas.Skip(1))).Name);

        var lua = AssetBundle.LoadFromFile(Path.Combine(_output, "lua.assetbundle"))!;
        Assert.Equal("print('main')", lua.LoadAsset<TextAsset>("Assets/GameRes/scripts/Common_Main.lua.bytes")!.Text);
        // The file extension decides the asset type here: the contents are placeholder text, and
        // neither the build nor the load may reject them.
        Assert.IsType<SoundAsset>(lua.LoadAsset("click.wav"));
        Assert.IsType<FontAsset>(lua.LoadAsset("main.ttf"));

        var materials = AssetBundle.LoadFromFile(Path.Combine(_output, "materials.assetbundle"))!;
        Assert.Equal(["Blue", "Red"], materials.LoadAllAssets<Material>().Select(m => m.Name));
        AssertNoErrors();
    }

    [Fact]
    public void A_rebuild_rewrites_only_the_bundles_whose_content_changed()
    {
        Assert.Equal(0, Build().Code);
        // Read before the next builds, because they may replace the manifest's file.
        var before = LoadManifest();
        var luaTime = File.GetLastWriteTimeUtc(Path.Combine(_output, "lua.assetbundle"));

        var (_, unchanged, _) = Build();
        Assert.DoesNotContain("wrote", unchanged);

        // The red channel goes from 1 to 0.9, which changes one material and so one content
        // bundle.
        Put("materials/Red.material.json", """{ "shader": "Standard", "color": [0.9, 0, 0] }""");
        var (code, output, _) = Build();
        var after = LoadManifest();

        Assert.Equal(0, code);
        Assert.Contains("wrote materials.assetbundle", output);
        // The manifest's bundle is rewritten too, since it stores the hash of the changed
        // materials bundle.
        Assert.Contains("wrote AssetBundles", output);
        Assert.Contains("unchanged lua.assetbundle", output);
        // The printed word "unchanged" is not enough: the same write time shows that the file was
        // left alone.
        Assert.Equal(luaTime, File.GetLastWriteTimeUtc(Path.Combine(_output, "lua.assetbundle")));
        Assert.NotEqual(before.GetAssetBundleHash("materials.assetbundle"), after.GetAssetBundleHash("materials.assetbundle"));
        Assert.Equal(before.GetAssetBundleHash("lua.assetbundle"), after.GetAssetBundleHash("lua.assetbundle"));
    }

    public static TheoryData<string, string, string, string> BrokenBuilds => new()
    {
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"a\", \"includes\": [\"*\"] } ] }", "includes", "" },
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"../escape\", \"include\": [\"*\"] } ] }", "relative path", "" },
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"AssetBundles\", \"include\": [\"*\"] } ] }", "the manifest's bundle", "" },
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"a\", \"include\": [\"*\"], \"dependencies\": [\"b\"] } ] }", "not another bundle of this build", "" },
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"a\", \"include\": [\"../*\"] } ] }", "not a pattern inside the content folder", "" },
        { "bundles.json", "{ \"bundles\": [ { \"name\": \"a\", \"include\": [\"materials/*\"] }, { \"name\": \"b\", \"include\": [\"**/Red*\"] } ] }", "taken by two bundles", "" },
        { "materials/Red.material.json", "{ \"shader\": \"Glass\" }", "materials/Red.material.json", "no shader named \"Glass\"" },
        { "meshes/Sword.mesh.json", "{ \"vertices\": [0, 0, 0], \"triangles\": [0, 1, 2] }", "meshes/Sword.mesh.json", "vertex index" },
        { "textures/atlas.png.sprites.json", "{ \"sprites\": [ { \"name\": \"s\", \"rect\": [4, 0, 8, 4] } ] }", "textures/atlas.png", "reaches outside the 8x4 picture" },
        { "templates/Hero.template.json", "{ \"name\": 5 }", "content errors", "a node name must be a string" },
    };

    /// <summary>
    /// The tool has to find the fault before it creates the output folder, so a bad input late in
    /// the build must not leave earlier bundles behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBuilds))]
    public void A_broken_description_or_content_fails_the_build_and_writes_nothing(string file, string text, string message, string detail)
    {
        Put(file, text);

        var (code, output, errors) = Build();

        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("BundleTool: build failed", errors);
        Assert.Contains(message, errors);
        Assert.Contains(detail, errors);
        Assert.False(Directory.Exists(_output), output);
    }

    /// <summary>
    /// The content folder still holds a valid bundles.json, so this fails only if the option
    /// replaces that default and the tool does not fall back to it.
    /// </summary>
    [Fact]
    public void A_missing_description_fails_the_build()
    {
        var (code, _, errors) = Run("build", _content, _output, "--description", Path.Combine(Root, "nowhere.json"));

        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("cannot read the build description", errors);
    }

    /// <summary>
    /// The arguments must be judged before any content is read: this class creates no folders "a"
    /// and "b", yet the code has to be BadUsage and not BuildFailed.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("pack")]
    [InlineData("build", "only-one-folder")]
    [InlineData("build", "a", "b", "--fast")]
    [InlineData("build", "a", "b", "--description")]
    public void Bad_usage_prints_the_usage(params string[] args)
    {
        var (code, _, errors) = Run(args);

        Assert.Equal(BundleToolCommand.BadUsage, code);
        Assert.Contains("usage:", errors);
    }

    /// <summary>
    /// Usage that was asked for goes to the normal output with a success code, while bad usage
    /// sends it to the errors.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage()
    {
        var (code, output, _) = Run("help");

        Assert.Equal(BundleToolCommand.Succeeded, code);
        Assert.Contains("BundleTool build <content-folder> <output-folder>", output);
    }
}
