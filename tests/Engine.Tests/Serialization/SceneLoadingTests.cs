/*
 * Checks how scenes are found by name, loaded and replaced, both directly and through an operation
 * whose reading runs on a worker. A test makes JSON known under a name, by registration or through
 * a loaded bundle, asks for the load and steps the host before it checks the outcome. The
 * inherited Load helper does all of that in one call, while the asynchronous tests take the steps
 * by hand so that they can inspect the operation between frames.
 */
using Engine.Core;

namespace Engine.Tests.Serialization;

/// <summary>Starts an asynchronous load from inside its Update, once.</summary>
public class AsyncLoadStarter : Behaviour
{
    public string SceneName = "";
    public SceneLoadOperation? Operation;

    protected internal override void Update()
    {
        Operation ??= Scenes.LoadSceneAsync(SceneName);
    }
}

public class SceneLoadingTests : SceneTest
{
    /// <summary>
    /// The two probes carry different values, so a full load leaves "Level.7" and "Door.8" in
    /// AwakeProbe.Woken, parent first.
    /// </summary>
    private const string Level = """
    { "nodes": [ { "name": "Level", "components": [ { "type": "AwakeProbe", "fields": { "Value": 7 } } ],
                   "children": [ { "name": "Door", "components": [ { "type": "AwakeProbe", "fields": { "Value": 8 } } ] } ] } ] }
    """;

    [Fact]
    public void A_scene_in_a_loaded_bundle_loads_by_name_until_the_bundle_is_unloaded()
    {
        // The scene goes by its file name without folder or ".scene.json", so this entry is found
        // as "Level".
        var file = new Engine.Assets.BundleWriter("scenes.assetbundle").AddText("Assets/GameRes/scenes/Level.scene.json", Level).ToBytes();
        Assert.False(Scenes.Exists("Level"));
        var bundle = Engine.Assets.AssetBundle.LoadFromMemory(file)!;
        Assert.True(Scenes.Exists("Level"));

        var op = Scenes.LoadSceneAsync("Level");
        // Waiting for the worker makes the single step below enough; without it the frame could
        // run before the text had been read.
        Assert.True(op.Reading!.Wait(TimeSpan.FromSeconds(30)));
        Host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(Node.Find("Level/Door"));

        bundle.Unload(false);
        Assert.False(Scenes.Exists("Level"));
        // An unknown name must end in a logged error: an exception here would fail the test.
        Scenes.LoadScene("Level");
        Host.Step();
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("Scene 'Level' couldn't be loaded"));
    }

    [Fact]
    public void An_async_load_reports_progress_and_completes_in_a_later_frame()
    {
        Scenes.Register("Level", () => Level);
        var starter = new Node("Starter").AddComponent<AsyncLoadStarter>();
        starter.SceneName = "Level";
        bool loadedEventSeen = false;
        Scenes.SceneLoaded += (scene, additive) => loadedEventSeen = scene.Name == "Level" && !additive;

        // The starter's Update asks for the load during this step, and that same frame must not
        // finish it, however quick the worker is.
        Host.Step();
        var op = starter.Operation!;
        Assert.False(op.IsDone);
        Assert.Null(Node.Find("Level"));
        Assert.InRange(op.Progress, 0f, 0.9f);

        // Reading runs on a worker; once it has finished, the next frame completes the load.
        Assert.True(op.Reading!.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(op.IsDone);
        Host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.Failed);
        Assert.True(loadedEventSeen);
        Assert.Same(op.Scene, Scenes.ActiveScene);
        // Value was set from the JSON before Awake ran; Target has no entry there and stays null.
        Assert.Equal("7:null", Node.Find("Level")!.GetComponent<AwakeProbe>()!.SeenInAwake);
        Assert.Null(Node.Find("Starter")); // a single load replaced the start-up scene
    }

    [Fact]
    public void A_load_destroys_nodes_not_kept_while_kept_nodes_survive_with_their_children()
    {
        var kept = new Node("Kept");
        var keptChild = new Node("KeptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Only the parent is named, so the child has to survive through its place in the
        // hierarchy.
        Scenes.KeepAcrossLoads(kept);
        var dropped = new Node("Dropped");
        var droppedChild = new Node("DroppedChild");
        droppedChild.Transform.SetParent(dropped.Transform);
        var first = Load("""{ "nodes": [ { "name": "FirstLevel" } ] }""", "First");
        var firstRoot = At(first, "FirstLevel");

        Load(Level, "Level");

        Assert.True(dropped.IsDestroyed);
        Assert.True(droppedChild.IsDestroyed);
        Assert.True(firstRoot.IsDestroyed);
        Assert.DoesNotContain(first, Scenes.LoadedScenes);
        Assert.True(kept.ActiveInHierarchy);
        Assert.True(keptChild.ActiveInHierarchy);
        Assert.Same(kept, Node.Find("Kept"));
        Assert.Same(keptChild, Node.Find("Kept/KeptChild"));
        Assert.NotNull(Node.Find("Level/Door"));
    }

    [Fact]
    public void Scene_loaded_is_raised_after_the_new_nodes_have_woken()
    {
        var seenAtEvent = new List<string>();
        // The handler copies Woken at the moment of the event, so probes that woke later would be
        // missing from the copy.
        Scenes.SceneLoaded += (scene, _) => seenAtEvent.AddRange(AwakeProbe.Woken);

        Load(Level, "Level");

        Assert.Equal(["Level.7", "Door.8"], seenAtEvent);
    }
}
