/*
 * Loads scenes from JSON and checks that the described cameras, lights and meshes come out as
 * passes and draws in a recording back end. One test uses a small inline scene with a stub
 * material; the other loads the repository's own World scene with its content and shader files.
 * Asset resolvers, scenes and shaders must be registered before LoadScene, and frames must run
 * before the recorded draws are read. Dispose undoes the static pipeline, text and application
 * settings.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Rendering components as scene files describe them, drawn through the null back end.</summary>
public class SceneRenderingTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();

    public SceneRenderingTests()
    {
        RenderPipeline.Install(_backend);
        DiagnosticText.Clear();
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        DiagnosticText.Clear();
        Application.Reset();
        base.Dispose();
    }

    [Fact]
    public void A_scene_file_sets_up_cameras_lights_and_renderers()
    {
        AssetResolvers.Register(new ContentAssets(Path.GetTempPath()).Resolve);
        // Answers for a single path and returns null for others, so the cube mesh has to come from
        // another resolver.
        AssetResolvers.Register((path, _) => path == "materials/Test" ? new Material(Shaders.Unlit, "Test") : null);
        Scenes.Register("Rendered", () => """
            { "nodes": [
              { "name": "Eye", "tag": "MainCamera", "position": [0, 0, -5],
                "components": [ { "type": "Camera", "fields": {
                  "Orthographic": true, "OrthographicHalfHeight": 3, "Depth": 2, "ClearMode": "DepthOnly",
                  "ClearColor": "#102030", "CullingMask": 513, "Viewport": { "X": 0, "Y": 0, "Width": 0.5, "Height": 1 } } } ] },
              { "name": "Sun", "rotation": [90, 0, 0],
                "components": [ { "type": "Light", "fields": { "Color": [1, 0.5, 0], "Intensity": 2, "AmbientColor": [0.1, 0.1, 0.1] } } ] },
              { "name": "Box", "layer": 9,
                "components": [
                  { "type": "MeshFilter", "fields": { "mesh": { "asset": "primitive:Cube" } } },
                  { "type": "MeshRenderer", "fields": { "Material": { "asset": "materials/Test" } } } ] }
            ] }
            """);

        // The camera's mask 513 is 512 + 1, which selects layers 9 and 0, so the box on layer 9
        // passes it. The light's colour (1, 0.5, 0) at intensity 2 gives the (2, 1, 0) expected in
        // the pass.
        Scenes.LoadScene("Rendered");
        Host.Step();

        // Checked first because problems met while loading may be logged instead of thrown, and
        // the log explains a later failure better than a missing camera would.
        Assert.Empty(Log.OfType(LogType.Error));
        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.True(camera.Orthographic);
        Assert.Equal(3f, camera.OrthographicHalfHeight);
        Assert.Equal(CameraClearMode.DepthOnly, camera.ClearMode);
        Assert.Equal(Color.FromHex("#102030"), camera.ClearColor);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), camera.Viewport);
        var draw = Assert.Single(_backend.Draws);
        Assert.Equal("Test", draw.Material.Name);
        Assert.Same(Primitives.Shared(PrimitiveShape.Cube), draw.Mesh);
        Assert.Equal(new Color(2f, 1f, 0f), _backend.Passes[0].Lighting.Color);
    }

    [Fact]
    public void The_games_world_scene_loads_cleanly_and_draws_every_object()
    {
        // Points the data path at the repository's content. The folders below are built from
        // Application.DataPath, so this call has to come first.
        Application.Configure(["--data", RepositoryContent.Folder], _ => null);
        Scenes.AddFolder(Path.Combine(Application.DataPath, "scenes"));
        ContentAssets.Register();
        Assert.True(ShaderFile.RegisterFolder(Path.Combine(Application.DataPath, ShaderFile.Folder)) >= 5);

        var load = Scenes.LoadScene("World");
        Host.Run(40);

        Assert.False(load.Failed);
        Assert.Empty(Log.OfType(LogType.Error));
        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.NotNull(Light.Main);
        var drawn = _backend.Draws.Select(d => d.Material.Name).ToList();
        Assert.Equal(5, drawn.Count);
        // With five draws, five distinct material names mean that no object is drawn twice and no
        // two share a material name.
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.Contains(_backend.TextLines, line => line.StartsWith("FPS "));

        // The east marker sits at +X and must appear right of the screen centre; every object is in view.
        var marker = Node.Find("East Marker")!;
        Assert.True(camera.WorldToScreenPoint(marker.Transform.Position).X > Screen.Width / 2f);
        foreach (var renderer in Node.FindActiveComponents<MeshRenderer>())
        {
            var p = camera.WorldToViewportPoint(renderer.Transform.Position);
            // X and Y between 0 and 1 are not enough, since a point behind the camera can also
            // project into that range; a positive Z puts it in front.
            Assert.True(p.X is > 0f and < 1f && p.Y is > 0f and < 1f && p.Z > 0f, $"{renderer.Name} is out of view at {p}");
        }
    }
}
