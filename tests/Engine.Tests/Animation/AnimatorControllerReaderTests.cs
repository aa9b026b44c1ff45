/*
 * Tests how AnimatorControllerReader turns JSON into a controller. WithLayer wraps a state list in
 * a small valid document, so a row of MalformedControllers can break one thing at a time and name
 * the error it expects. The remaining tests cover a file that cannot be read and a full read
 * without errors.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimatorControllerReaderTests : EngineTest
{
    private const string OneState = """{ "name": "Idle", "clip": "C" }""";

    /// <summary>
    /// The extra text lands straight after the "clips" array, so it must begin with a comma, as in
    /// , "name": "Hero". The document declares only the bool "p" and the clip "C"; states that use
    /// other names are refused as unknown or undeclared.
    /// </summary>
    private static string WithLayer(string states, string extra = "") => $$"""
        { "parameters": [ { "name": "p", "type": "bool" } ], "clips": [ { "name": "C", "length": 1 } ]{{extra}},
          "layers": [ { "name": "Base", "states": [ {{states}} ] } ] }
        """;

    /// <summary>
    /// Pairs of JSON and a part of the error it must log. The "colour" row uses the extra text to
    /// add a second "parameters" property after the valid one.
    /// </summary>
    public static TheoryData<string, string> MalformedControllers => new()
    {
        { "{ not json", "is malformed" },
        { "[]", "is malformed" },
        { WithLayer(""), "layer \"Base\" has no states" },
        { WithLayer(OneState + "," + OneState), "two states named \"Idle\"" },
        { WithLayer("""{ "name": "Idle", "clip": "Missing" }"""), "unknown clip \"Missing\"" },
        { WithLayer("""{ "name": "Idle", "behaviours": [ "NoSuchBehaviour" ] }"""), "unknown state behaviour \"NoSuchBehaviour\"" },
        { WithLayer("""{ "name": "Idle", "transitions": [ { "to": "Gone", "conditions": [] } ] }"""), "transition to an unknown state \"Gone\"" },
        { WithLayer("""{ "name": "Idle", "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "q", "mode": "if" } ] } ] }"""), "undeclared parameter \"q\"" },
        { WithLayer("""{ "name": "Idle", "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "p", "mode": "sometimes" } ] } ] }"""), "\"sometimes\" is not a condition mode" },
        { WithLayer("""{ "clip": "C" }"""), "\"name\" is missing" },
        { WithLayer(OneState, """, "parameters": [ { "name": "x", "type": "colour" } ]"""), "is malformed" },
        { """{ "layers": [ { "name": "Base", "defaultState": "Run", "states": [ { "name": "Idle" } ] } ] }""", "has no default state \"Run\"" },
        { """{ "clips": [ { "name": "C", "length": -1 } ] }""", "a length of -1 seconds is refused" },
    };

    [Theory]
    [MemberData(nameof(MalformedControllers))]
    public void Malformed_controllers_are_refused_with_a_logged_error(string json, string expectedError)
    {
        var controller = AnimatorControllerReader.FromJson(json, "bad.json");
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains(expectedError));
        // The row with a clip length of -1 is the only one whose expected text contains "length".
        // It must log its error, but the test leaves open whether a controller comes back; the
        // other rows must give null.
        if (!expectedError.Contains("length")) Assert.Null(controller);
    }

    [Fact]
    public void A_missing_file_is_a_logged_error()
    {
        // A failed read is reported by a null result and a logged error, not by an exception.
        Assert.Null(AnimatorControllerReader.Load(Folder("none.json")));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("none.json\" cannot be read"));
    }

    [Fact]
    public void A_controller_reads_its_parameters_clips_layers_and_transitions()
    {
        var controller = AnimatorControllerReader.FromJson(WithLayer(
            """{ "name": "Idle", "clip": "C", "speed": 2, "speedParameter": "p", "transitions": [ { "to": "Idle", "exitTime": 0.5, "conditions": [ { "parameter": "p", "mode": "ifNot" } ] } ] }""",
            """, "name": "Hero" """), "hero.json")!;
        Assert.Equal("Hero", controller.Name);
        Assert.Equal(AnimatorParameterKind.Bool, controller.Parameters.Single().Kind);
        var layer = controller.Layers.Single();
        // WithLayer names no default state, so "Idle" has to come from the layer's only state.
        Assert.Equal("Idle", layer.DefaultState);
        var state = layer.States.Single();
        Assert.Equal((2f, "p", "C"), (state.Speed, state.SpeedParameter, state.ClipName));
        var transition = state.Transitions.Single();
        Assert.Equal(0.5f, transition.ExitTime);
        Assert.Equal(new AnimatorCondition("p", AnimatorConditionMode.IfNot), transition.Conditions.Single());
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
