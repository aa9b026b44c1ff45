/*
 * Checks how asset paths become meshes and materials. Each test gets its own temporary data
 * folder; WriteMaterial puts a material file there, and Resolve or LoadMaterial reads it back.
 * Failures are not thrown: the result is null and the reason is in the engine log, so the tests
 * check both. The last test goes through the static resolver registry instead of an instance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ContentAssetsTests : EngineTest
{
    /// <summary>
    /// A fresh GUID keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly ContentAssets _assets;

    public ContentAssetsTests()
    {
        // One level below the root, so a test can place files outside the data folder that Dispose
        // still deletes.
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(_data, "materials"));
        _assets = new ContentAssets(_data);
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>
    /// Takes the path as a scene would name it, without suffix, and creates missing subfolders.
    /// </summary>
    private void WriteMaterial(string relative, string json)
    {
        var file = Path.Combine(_data, relative + ContentAssets.MaterialSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Theory]
    [InlineData("primitive:Cube", PrimitiveShape.Cube)]
    [InlineData("primitive:Plane", PrimitiveShape.Plane)]
    [InlineData("primitive:Sphere", PrimitiveShape.Sphere)]
    [InlineData("primitive:Capsule", PrimitiveShape.Capsule)]
    [InlineData("primitive:Quad", PrimitiveShape.Quad)]
    public void Primitive_paths_give_the_shared_meshes(string path, PrimitiveShape shape)
    {
        // Same instance, not an equal copy: every reference to a primitive shares one mesh.
        Assert.Same(Primitives.Shared(shape), _assets.Resolve(path, typeof(Mesh)));
    }

    /// <summary>
    /// Names are case-sensitive, and an empty name after the prefix is an error too.
    /// </summary>
    [Theory]
    [InlineData("primitive:Teapot")]
    [InlineData("primitive:cube")]
    [InlineData("primitive:")]
    public void Unknown_primitives_are_an_error(string path)
    {
        Assert.Null(_assets.Resolve(path, typeof(Mesh)));
        Assert.True(Log.Contains("no primitive", LogType.Error));
    }

    /// <summary>
    /// Null without any log entry means "not mine", unlike the null of a failed load, which is
    /// logged.
    /// </summary>
    [Fact]
    public void Paths_of_other_asset_kinds_are_left_to_other_resolvers()
    {
        Assert.Null(_assets.Resolve("textures/Grass", typeof(object)));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Covers the three kinds of property value: a number, a hex colour (alpha 80 is 128) and an
    /// array of four. The second Resolve must return the same instance, so users of a path share
    /// one material.
    /// </summary>
    [Fact]
    public void A_material_file_gives_its_shader_colour_queue_and_properties_once()
    {
        WriteMaterial("materials/Stone", """
            { "shader": "Unlit", "color": [0.5, 0.25, 1], "renderQueue": 2450,
              "properties": { "roughness": 0.75, "rim": "#FF000080", "offset": [1, 2, 3, 4] } }
            """);

        var material = Assert.IsType<Material>(_assets.Resolve("materials/Stone", typeof(Material)));

        Assert.Equal("Stone", material.Name);
        Assert.Same(Shaders.Unlit, material.Shader);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), material.Color);
        Assert.Equal(2450, material.RenderQueue);
        Assert.Equal(0.75f, material.GetFloat("roughness"));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), material.GetColor("rim"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("offset"));
        Assert.Same(material, _assets.Resolve("materials/Stone", typeof(Material)));
    }

    /// <summary>
    /// The path also goes through a subfolder. The queue is compared with the shader's own value
    /// instead of a number, so the test holds if that default changes.
    /// </summary>
    [Fact]
    public void A_material_without_a_queue_or_colour_takes_the_shaders_queue_and_white()
    {
        WriteMaterial("materials/sub/Plain", """{ "shader": "Standard" }""");

        var material = _assets.LoadMaterial("materials/sub/Plain");

        Assert.NotNull(material);
        Assert.Equal(Shaders.Standard.RenderQueue, material.RenderQueue);
        Assert.Equal(Color.White, material.Color);
    }

    /// <summary>
    /// One row per kind of mistake: missing shader, unknown shader, wrong colour length,
    /// unsupported property type, malformed JSON, and a root that is not an object. Each must be
    /// named in the log.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": [1, 0, 0] }""", "\"shader\" must name a shader")]
    [InlineData("""{ "shader": "Glass" }""", "no shader named \"Glass\"")]
    [InlineData("""{ "shader": "Standard", "color": [1, 0] }""", "expected an array of 3 or 4 numbers")]
    [InlineData("""{ "shader": "Standard", "properties": { "x": true } }""", "property \"x\" must be")]
    [InlineData("""{ "shader": "Standard" """, "is not valid")]
    [InlineData("""[1, 2]""", "one JSON object")]
    public void A_broken_material_file_is_a_logged_error(string json, string message)
    {
        WriteMaterial("materials/Broken", json);

        Assert.Null(_assets.Resolve("materials/Broken", typeof(Material)));

        Assert.True(Log.Contains(message, LogType.Error), string.Join("\n", Log.Messages));
    }

    [Fact]
    public void A_missing_material_file_is_a_logged_error()
    {
        Assert.Null(_assets.Resolve("materials/Nowhere", typeof(Material)));
        Assert.True(Log.Contains("cannot read the material", LogType.Error));
    }

    /// <summary>
    /// These begin with the materials prefix, so Resolve takes them on as material paths. The bait
    /// files are valid materials, so a null result comes from refusing the path and not from a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("materials/../Secret")]
    [InlineData("materials/../../Secret")]
    [InlineData("materials/x/../../../Secret")]
    public void Material_paths_that_leave_the_data_folder_are_refused(string path)
    {
        // Bait outside the data folder, where a naive path join would find it.
        File.WriteAllText(Path.Combine(_root, "Secret" + ContentAssets.MaterialSuffix), """{ "shader": "Standard" }""");
        // Bait for "materials/../Secret", which ends up in the data folder itself and is refused
        // all the same.
        File.WriteAllText(Path.Combine(_data, "Secret" + ContentAssets.MaterialSuffix), """{ "shader": "Standard" }""");

        Assert.Null(_assets.Resolve(path, typeof(Material)));

        Assert.True(Log.Contains("is not a path inside the data folder", LogType.Error));
    }

    /// <summary>
    /// Calls LoadMaterial directly, because Resolve may return null silently for paths it leaves to
    /// other resolvers. Covers absolute, drive, empty and folder-only paths, and backslashes as
    /// separators.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    [InlineData("materials/")]
    [InlineData("materials\\..\\..\\Secret")]
    public void Rooted_and_escaping_paths_are_refused(string path)
    {
        Assert.Null(_assets.LoadMaterial(path));
        Assert.True(Log.Contains("is not a path inside the data folder", LogType.Error));
    }

    [Fact]
    public void Registered_assets_resolve_scene_references()
    {
        WriteMaterial("materials/Red", """{ "shader": "Standard", "color": "#FF0000" }""");
        // Register takes no folder, so the data folder has to be configured before it.
        Application.Configure(["--data", _data], _ => null);
        try
        {
            ContentAssets.Register();

            Assert.Same(Primitives.Shared(PrimitiveShape.Sphere), AssetResolvers.Resolve("primitive:Sphere", typeof(Mesh)));
            Assert.Equal(Color.Red, Assert.IsType<Material>(AssetResolvers.Resolve("materials/Red", typeof(Material))).Color);
        }
        finally
        {
            // The configuration is static and would otherwise carry this test's folder, soon
            // deleted, into later tests.
            Application.Reset();
        }
    }
}
