/*
 * Checks the way from a controller's content path in a scene or template to an Animator that plays
 * it. The constructor registers a ContentAssets over the test's data folder as an asset resolver;
 * the tests then write controller files there and load nodes that name them. They cover playing
 * the default state, sharing one controller between copies, the errors logged for a controller
 * that cannot be had, and reading again after a failure.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Serialization;

namespace Engine.Tests.Animation;

/// <summary>Animators whose controller a scene or template names as a content file ("animators/Name").</summary>
public class AnimatorContentTests : SceneTest
{
    /// <summary>
    /// Walk is listed before Idle, so a test that finds Idle playing shows that "defaultState" was
    /// followed and not the order of the states.
    /// </summary>
    private const string Walker = """
        { "name": "Walker",
          "parameters": [ { "name": "moving", "type": "bool" } ],
          "clips": [ { "name": "Stand", "length": 2 }, { "name": "Walk", "length": 1 } ],
          "layers": [ { "name": "Base", "defaultState": "Idle", "states": [
            { "name": "Walk", "clip": "Walk" },
            { "name": "Idle", "clip": "Stand", "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "moving", "mode": "if" } ] } ] } ] } ] }
        """;

    private readonly string _data;
    private readonly ContentAssets _assets;

    public AnimatorContentTests()
    {
        _data = Folder("data");
        _assets = new ContentAssets(_data);
        // The resolver has to be in place before a test loads JSON with an "asset" reference.
        // Tests also ask this same instance directly, to compare what it returns with what the
        // animators got.
        AssetResolvers.Register(_assets.Resolve);
    }

    private void WriteController(string relative, string json)
    {
        // The suffix is added here, so tests write a file under the same path that the JSON uses
        // to name it.
        var file = Path.Combine(_data, relative + ContentAssets.AnimatorSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    private static string UnitWithController(string path) => $$"""
        { "name": "Unit", "components": [ { "type": "Animator", "fields": { "Controller": { "asset": "{{path}}" } } } ] }
        """;

    [Fact]
    public void A_scene_animator_plays_the_default_state_of_its_controller_file()
    {
        WriteController("animators/Walker", Walker);

        var scene = Load($$"""{ "nodes": [ {{UnitWithController("animators/Walker")}} ] }""");
        Host.Step(0.5);

        var animator = At(scene, "Unit").GetComponent<Animator>()!;
        Assert.Equal("Walker", animator.Controller?.Name);
        var state = animator.GetCurrentStateInfo(0);
        Assert.True(state.IsName("Idle"));
        Assert.True(state.NormalizedTime > 0f);
        // The second half shows that the parameter and the transition were read from the file too:
        // one step after the bool is set, Walk is playing.
        animator.SetBool("moving", true);
        Host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        AssertNoErrors();
    }

    [Fact]
    public void Template_copies_share_the_one_controller_of_the_file_and_play_on_their_own()
    {
        WriteController("animators/units/Walker", Walker);
        var template = NodeTemplate.Parse(UnitWithController("animators/units/Walker"), "Unit");

        var first = Node.Instantiate(template).GetComponent<Animator>()!;
        var second = Node.Instantiate(template).GetComponent<Animator>()!;
        Host.Step();
        // Only the first copy gets the bool. The second staying in Idle shows that parameters and
        // current state belong to the animator, although both hold the same controller object.
        first.SetBool("moving", true);
        Host.Step();

        Assert.NotNull(first.Controller);
        Assert.Same(first.Controller, second.Controller);
        Assert.Same(first.Controller, _assets.LoadAnimatorController("animators/units/Walker"));
        Assert.True(first.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.True(second.GetCurrentStateInfo(0).IsName("Idle"));
        AssertNoErrors();
    }

    /// <summary>
    /// Each row gives the path, the file's text and a part of the expected error. A null text means
    /// that no file is written for the path.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenControllers => new()
    {
        { "animators/Missing", null, "cannot read the animator controller \"animators/Missing\"" },
        { "animators/../Walker", null, "is not a path inside the data folder" },
        { "animators/", null, "is not a path inside the data folder" },
        { "animators/Broken", """{ "layers": [ """, "Animator controller \"animators/Broken\" is malformed" },
        { "animators/Broken", """{ "layers": [ { "name": "Base", "states": [] } ] }""", "layer \"Base\" has no states" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_controller_that_cannot_be_had_is_a_logged_error_and_the_animator_has_none(string path, string? fileText, string message)
    {
        if (fileText is not null) WriteController(path, fileText);
        // Bait beside the data folder, where a path that escapes it would land.
        File.WriteAllText(Path.Combine(Root, "Walker" + ContentAssets.AnimatorSuffix), Walker);

        var animator = Node.Instantiate(NodeTemplate.Parse(UnitWithController(path), "Unit")).GetComponent<Animator>()!;
        Host.Step();

        // A failure leaves the animator without controller or layers and logs two errors: the
        // specific reason, and a general one that names the asset path.
        Assert.Null(animator.Controller);
        Assert.Equal(0, animator.LayerCount);
        AssertLogged(LogType.Error, message);
        AssertLogged(LogType.Error, $"asset not found: {path}");
    }

    [Fact]
    public void A_fixed_file_is_read_again_after_a_failed_read()
    {
        // A failed read must not be remembered: the same ContentAssets returns null here and the
        // controller once the file exists. Successful reads, in contrast, give back one shared
        // object.
        Assert.Null(_assets.LoadAnimatorController("animators/Late"));
        WriteController("animators/Late", Walker);

        Assert.Equal("Walker", _assets.LoadAnimatorController("animators/Late")?.Name);
    }
}
