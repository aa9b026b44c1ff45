/*
 * Checks a loader that reads two JSON lists, one mapping ids to model paths and one placing models
 * with their lightmap entries, and then creates the models from asset bundles. Loader publishes a
 * bundle holding a single model, fills in the component's lists and sets up two lightmap slots,
 * all before the first frame. The tests pump the host until the loader reports that it has
 * finished, then look at the placed models, the logged errors and whether the pools got everything
 * back.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Framework.Tests.Assets;

namespace Framework.Tests.DevTools;

/// <summary>The test model loader over real bundles: a model of three renderers, the middle one keeping its own light.</summary>
public class TestModelLoaderTests : AssetsTest
{
    /// <summary>
    /// The children cover three cases for handing out light entries: a plain renderer, one marked
    /// with StealLightmap, and one on an inactive node that a search limited to active nodes would
    /// miss.
    /// </summary>
    private const string Three = """
        { "name": "Three", "children": [
            { "name": "A", "components": [ { "type": "MeshRenderer" } ] },
            { "name": "Steal", "components": [ { "type": "MeshRenderer" }, { "type": "StealLightmap" } ] },
            { "name": "C", "active": false, "components": [ { "type": "MeshRenderer" } ] } ] }
        """;

    /// <summary>
    /// Id 1 appears twice, and the first path must win. Id 2 is listed properly, but its prefab is
    /// in no bundle, so it fails only when it is loaded.
    /// </summary>
    private const string Paths = """
        [ { "Id": 1, "Path": "Models/Three.prefab" }, { "Id": 2, "Path": "Models/Missing.prefab" }, { "Id": 1, "Path": "Models/Other.prefab" } ]
        """;

    /// <summary>
    /// Of the five placements only the first and last can succeed. Between them stand an id missing
    /// from the path list (9), a model that cannot be loaded (2) and a position with two numbers
    /// instead of three. Both good ones carry three light entries although only two renderers take
    /// one, so the third entry must stay unused; its odd values (9 or 3) would give it away.
    /// </summary>
    private const string Placements = """
        [
          { "modelId": 1, "pos": [1, 2, 3], "rotate": [0, 90, 0], "scale": [2, 2, 2],
            "lightInfo": [ { "lightmapIndex": 0, "lightmapScaleOffset": [0.5, 0.5, 0, 0] },
                           { "lightmapIndex": 1, "lightmapScaleOffset": [0.25, 0.25, 0.5, 0.5] },
                           { "lightmapIndex": 0, "lightmapScaleOffset": [9, 9, 9, 9] } ] },
          { "modelId": 9, "pos": [0, 0, 0], "rotate": [0, 0, 0], "scale": [1, 1, 1] },
          { "modelId": 2, "pos": [0, 0, 0], "rotate": [0, 0, 0], "scale": [1, 1, 1] },
          { "modelId": 1, "pos": [1, 2], "rotate": [0, 0, 0], "scale": [1, 1, 1] },
          { "modelId": 1, "pos": [-4, 0, 0], "rotate": [0, 0, 0], "scale": [1, 1, 1],
            "lightInfo": [ { "lightmapIndex": -1, "lightmapScaleOffset": [1, 1, 0, 0] },
                           { "lightmapIndex": 2, "lightmapScaleOffset": [1, 1, 0, 0] },
                           { "lightmapIndex": 1, "lightmapScaleOffset": [3, 3, 3, 3] } ] }
        ]
        """;

    private TestModelLoader Loader(string paths, string placements, float delay = 0f)
    {
        AddTemplateBundle("models.assetbundle", ("Models/Three.prefab", Three));
        Publish();
        var loader = new Node("Models").AddComponent<TestModelLoader>();
        loader.ModelPathCfg = new TextAsset("ModelPath", paths);
        loader.ModelLightInfoCfg = new TextAsset("ModelLightInfo", placements);
        loader.DelayLoad = delay;
        // Two empty slots are enough, since only their number matters here: indices 0 and 1 are in
        // range, 2 is not.
        SceneLightmaps.Set([null, null]);
        return loader;
    }

    private static Renderer RendererOf(Node model, string child) => model.Transform.Find(child)!.Node.GetComponent<Renderer>()!;

    [Fact]
    public void Known_models_are_placed_with_their_light_and_bad_elements_are_skipped_with_the_loaders_back_in_their_pool()
    {
        var loader = Loader(Paths, Placements, delay: 0.5f);
        // Ten frames of 0.02 seconds make 0.2, well inside the delay of 0.5.
        Host.Run(10, 0.02);
        Assert.Empty(loader.Placed); // still waiting
        Pump(() => loader.IsFinished);

        Assert.Equal("Models/Three.prefab", loader.ModelIdList[1]);
        // The keys are unsigned, which is why an id of -3 makes a list unreadable in the other
        // test.
        Assert.Equal([1u, 2u], loader.ModelIdList.Keys);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition == "Error");
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("model 2") && e.Condition.Contains("skipped"));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("placement 3") && e.Condition.Contains("skipped"));

        Assert.Equal(2, loader.Placed.Count);
        var first = loader.Placed[0];
        Assert.Same(loader.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.Equal(90f, first.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);
        // The marked renderer keeps its light; the inactive third one takes the second entry.
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0, 0)), (RendererOf(first, "A").LightmapIndex, RendererOf(first, "A").LightmapScaleOffset));
        // The marked renderer uses up no entry. If it did, C would receive the third one with its
        // 9s instead of index 1.
        Assert.Equal(-1, RendererOf(first, "Steal").LightmapIndex);
        Assert.Equal((1, new Vector4(0.25f, 0.25f, 0.5f, 0.5f)), (RendererOf(first, "C").LightmapIndex, RendererOf(first, "C").LightmapScaleOffset));

        // Entries out of range (-1, and 2 with two lightmaps) are used up without effect.
        var second = loader.Placed[1];
        Assert.Equal(new Vector3(-4, 0, 0), second.Transform.Position);
        // A takes the entry with -1 and C the one with 2, and both keep their untouched values. If
        // a bad entry were passed over instead of used up, the valid third one would appear as
        // index 1 with 3s.
        foreach (var child in new[] { "A", "Steal", "C" })
            Assert.Equal((-1, new Vector4(1, 1, 0, 0)), (RendererOf(second, child).LightmapIndex, RendererOf(second, child).LightmapScaleOffset));

        // Settling comes first, so that work still pending after the last placement can finish
        // before the pools are counted.
        Settle();
        AssertPoolsReturned();
    }

    /// <summary>
    /// Each row spoils one thing: path JSON that is cut off, a placement list that is an object
    /// instead of an array, and a negative id. The other list is a valid empty one where it can be,
    /// so the error has a single cause.
    /// </summary>
    [Theory]
    [InlineData("[ { \"Id\": 1, \"Path\": ", "[]")]
    [InlineData("[]", "{ \"modelId\": 1 }")]
    [InlineData("[ { \"Id\": -3, \"Path\": \"x\" } ]", "[]")]
    public void A_list_that_cannot_be_read_stops_the_loading_with_one_error(string paths, string placements)
    {
        var loader = Loader(paths, placements);
        Pump(() => loader.IsFinished);
        Assert.Empty(loader.Placed);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.StartsWith("TestModelLoader: the model lists cannot be read"));
        AssertPoolsReturned();
    }
}
