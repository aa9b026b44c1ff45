/*
 * Bakes painted grass into a small scene on disk and checks that loading the scene again gives the
 * same data. The constructor writes a complete content folder of shaders, materials, brush
 * templates and one scene, which GrassBakeCommand.Run then reads and updates. The main test keeps
 * copies of the baked arrays, resets the runtime, registers the folder again and loads the scene,
 * so that whatever matches can only have come from the file. The second test covers the bake's two
 * error results.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Render;
using GrassBake;

namespace Framework.Tests.Render.Grass;

public class GrassBakeCommandTests : FrameworkTest
{
    private readonly string _content;

    public GrassBakeCommandTests()
    {
        // GrassUtil holds its grass in static state, so leftovers from another test are removed
        // before this one starts.
        GrassUtil.ClearAllGrass();
        _content = Folder("content");
        // A shader's name is its path below `shaders` without the extension. The materials refer
        // to it that way, and the main test expects those same names after loading.
        Put("shaders/Grass/Standard.shader", "--- vertex\n#version 330\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n");
        Put("shaders/Test/Flower.shader", "--- vertex\n#version 330\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n");
        Put("materials/Blade.material.json", """{ "shader": "Grass/Standard" }""");
        Put("materials/Flower.material.json", """{ "shader": "Test/Flower" }""");
        Put("templates/Blade.template.json", Template("primitive:Quad", "materials/Blade"));
        Put("templates/Flower.template.json", Template("primitive:Cube", "materials/Flower"));
        // The order of TreePrototypes matches that of grassParTrans: blades are 0 and flowers 1,
        // the numbers the paints use. The wind node has nothing to do with grass and is there to
        // show that the bake leaves other fields alone.
        Put("scenes/Patch.scene.json", """
            {
              "nodes": [
                { "name": "Terrain", "components": [ { "type": "Terrain", "fields": { "Size": [30, 10, 20],
                    "TreePrototypes": [ { "asset": "templates/Blade" }, { "asset": "templates/Flower" } ] } } ] },
                { "name": "Brushes", "children": [ { "name": "Blades" }, { "name": "Flowers" } ] },
                { "name": "World", "children": [ { "name": "GrassData", "tag": "GrassData", "components": [
                    { "type": "TerrainMesh", "fields": { "chunkSize": 5,
                      "grassParTrans": [ { "node": "Brushes/Blades" }, { "node": "Brushes/Flowers" } ] } } ] } ] },
                { "name": "Wind", "components": [ { "type": "EnvironmentManager", "fields": { "baseWindPower": 7 } } ] }
              ]
            }
            """);
    }

    /// <summary>
    /// With two dollar signs only double braces are placeholders, so the single braces of the JSON
    /// can stay as they are.
    /// </summary>
    private static string Template(string mesh, string material) => $$"""
        { "name": "Brush", "components": [
            { "type": "MeshFilter", "fields": { "Mesh": { "asset": "{{mesh}}" } } },
            { "type": "MeshRenderer", "fields": { "Material": { "asset": "{{material}}" } } } ] }
        """;

    private void Put(string relative, string text)
    {
        var file = Path.Combine(_content, relative);
        // WriteAllText does not create missing folders, so the parent folder has to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void The_bake_writes_the_grass_data_into_the_scene_which_loads_back_into_the_same_matrices()
    {
        // In each paint the first number selects the brush and the second is how many instances to
        // place: 40 blades and 6 flowers, which are the lengths checked after loading.
        var paints = new[] { GrassBakeCommand.Paint.Parse("0,40,1,1,29,19,0.3,0.6"), GrassBakeCommand.Paint.Parse("1,6,2,2,8,8,0.1,0.2") };

        Assert.True(GrassBakeCommand.Run(_content, "scenes/Patch", paints), string.Join("\n", Log.Messages));
        var baked = Node.FindWithTag(TerrainMesh.GrassDataTag)!.GetComponent<TerrainMesh>()!;
        // ToArray takes copies, so the later comparison does not depend on component arrays that
        // belong to the runtime about to be reset.
        var bakedRecords = baked.matrixFloat0!.ToArray();
        var bakedBounds = baked.bounds!.ToArray();
        var text = File.ReadAllText(Path.Combine(_content, "scenes/Patch.scene.json"));
        Assert.Contains("\"baseWindPower\": 7", text);
        // The file keeps the matrices as flat float records, not as `matrix0`; the matrix arrays
        // are rebuilt from those records on loading.
        Assert.DoesNotContain("\"matrix0\"", text);

        // A fresh start: only the stored scene.
        Runtime.Reset();
        // The scene folder, asset resolver and shader folder must all be registered before
        // LoadScene, because the scene refers to assets by path.
        Scenes.AddFolder(Path.Combine(_content, "scenes"));
        AssetResolvers.Register(new ContentAssets(_content).Resolve);
        ShaderFile.RegisterFolder(Path.Combine(_content, ShaderFile.Folder));
        var load = Scenes.LoadScene("Patch");
        Host.RunUntil(() => load.IsDone, maxFrames: 5);

        var data = Node.FindWithTag(TerrainMesh.GrassDataTag)!.GetComponent<TerrainMesh>()!;
        // The terrain measures 30 by 20 and a chunk 5, which gives 6 by 4 chunks, 24 in all.
        Assert.Equal((6, 4, 24, 5f), (data.chunkXCount, data.chunkZCount, data.chunkCount, data.chunkSize));
        Assert.Equal(new uint[] { 50, 32 }, data.distances);
        Assert.Equal(new[] { 1022, 200 }, data.instCountArray);
        Assert.Equal(new[] { "Grass/Standard", "Test/Flower" }, data.materials!.Select(m => m!.Shader.Name));
        Assert.Equal(bakedBounds, data.bounds);
        Assert.Equal(bakedRecords, data.matrixFloat0);
        // A record takes nine floats, so the last of the 40 blades, index 39, starts at float 351.
        Assert.Equal(GrassRecord.ToMatrix(bakedRecords.AsSpan(9 * 39, 9)), data.matrix0![39]);
        // The second and third arrays are thinner sets of the same brush: 40 blades give 20 and
        // 10, while the 6 flowers get none.
        Assert.Equal((40, 20, 10), (data.matrix0!.Length, data.matrix00!.Length, data.matrix000!.Length));
        Assert.Equal((6, 0, 0), (data.matrix1!.Length, data.matrix11!.Length, data.matrix111!.Length));
        Assert.Equal(7f, Node.Find("Wind")!.GetComponent<EnvironmentManager>()!.baseWindPower);
        // Splitting the blades among the chunks must neither drop nor add any, so the chunk
        // lengths add up to 40 again.
        Assert.Equal(40, GrassUtil.matrixList![0].Sum(chunk => chunk.Length));
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_scene_without_grass_data_fails_the_bake_with_an_error()
    {
        Put("scenes/Empty.scene.json", """{ "nodes": [ { "name": "Nothing" } ] }""");

        // Both failures come back as false with a logged error and no exception: first a scene
        // without the tagged node, then a path with no file behind it.
        Assert.False(GrassBakeCommand.Run(_content, "scenes/Empty", []));
        Assert.False(GrassBakeCommand.Run(_content, "templates/Missing", []));
        Assert.True(Log.Contains("no active node tagged \"GrassData\"", LogType.Error));
        Assert.True(Log.Contains("no scene or template file", LogType.Error));
    }
}
