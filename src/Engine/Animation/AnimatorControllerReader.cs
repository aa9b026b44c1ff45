/*
 * Turns JSON text into an AnimatorController in one pass. Load reads the file and hands its text
 * to FromJson, which parses it and calls Read; Read fills the controller, using ReadState and
 * ReadCondition for the parts that refer to clips and parameters. Failure travels in two ways: a
 * broken reference is logged on the spot and passed up as null, while a missing or ill-typed value
 * throws from a small helper and is caught in FromJson. Either way the half-built controller is
 * dropped.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Reads controllers from JSON:
/// <code>
/// { "name": "Unit",
///   "parameters": [ { "name": "attack", "type": "trigger" }, { "name": "speed", "type": "float", "default": 1 } ],
///   "clips": [ { "name": "Idle", "length": 1.0,
///     "events": [ { "time": 0.5, "function": "OnStep", "int": 1, "float": 0.5, "string": "left" } ] } ],
///   "layers": [ { "name": "Base", "defaultState": "Idle", "states": [
///     { "name": "Idle", "clip": "Idle", "speed": 1, "speedParameter": "speed", "behaviours": [ "SomeBehaviour" ],
///       "transitions": [ { "to": "Attack", "exitTime": 0.9, "conditions": [ { "parameter": "attack", "mode": "if" } ] } ] } ] } ] }
/// </code>
/// Condition modes are "if", "ifNot", "greater", "less", "equals" and "notEqual" (with "threshold").
/// Anything malformed is logged as an error naming the source, and no controller is returned.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class AnimatorControllerReader
{
    /// <summary>How content files of controllers end: "Unit.animator.json".</summary>
    public const string FileSuffix = ".animator.json";

    [Engine.Scripting.ScriptHidden]
    public static AnimatorController? Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become a logged null; other exceptions, such as the one
            // for an empty path, reach the caller.
            EngineLog.LogError($"Animator controller \"{path}\" cannot be read: {e.Message}");
            return null;
        }
        return FromJson(text, path);
    }

    /// <summary>What scripts call as <c>Load</c>: the same read, for files inside the game's folders only.</summary>
    [Engine.Scripting.ScriptName(nameof(Load))]
    public static AnimatorController? LoadGameFile(string path) =>
        GameFolders.Allows(path, "AnimatorControllerReader.Load") ? Load(path) : null;

    /// <summary>
    /// The source name labels the errors and also supplies the controller's name when the JSON
    /// gives none.
    /// </summary>
    public static AnimatorController? FromJson(string json, string sourceName)
    {
        try
        {
            // The elements are only valid until the document is disposed, so Read must finish
            // here; the controller keeps strings and numbers taken from them, not the elements.
            using var document = JsonDocument.Parse(json);
            return Read(document.RootElement, sourceName);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // FormatException comes from RequiredString, ParseEnum and numbers that do not fit
            // their type; InvalidOperationException comes from asking for a property of something
            // that is not an object.
            EngineLog.LogError($"Animator controller \"{sourceName}\" is malformed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The order matters: parameters and clips go in before layers, because states look up clips
    /// and conditions look up parameters in the controller as filled so far.
    /// </summary>
    private static AnimatorController? Read(JsonElement root, string sourceName)
    {
        // Only the last extension is removed, so "Unit.animator.json" without a "name" gives
        // "Unit.animator".
        var controller = new AnimatorController(OptionalString(root, "name") ?? Path.GetFileNameWithoutExtension(sourceName));
        foreach (var p in Items(root, "parameters"))
        {
            var kind = ParseEnum<AnimatorParameterKind>(RequiredString(p, "type"), "parameter type");
            // Here and for clips and layers below, the controller has already logged why it
            // refused the item, so null is returned without a second message.
            if (!controller.AddParameter(new AnimatorParameter(RequiredString(p, "name"), kind, OptionalFloat(p, "default") ?? 0f))) return null;
        }
        foreach (var c in Items(root, "clips"))
        {
            var clip = new AnimationClip(RequiredString(c, "name"), OptionalFloat(c, "length") ?? 0f);
            foreach (var e in Items(c, "events"))
            {
                clip.Events.Add(new AnimationEvent(OptionalFloat(e, "time") ?? 0f, RequiredString(e, "function"),
                    OptionalInt(e, "int") ?? 0, OptionalFloat(e, "float") ?? 0f, OptionalString(e, "string")));
            }
            if (!controller.AddClip(clip)) return null;
        }
        foreach (var l in Items(root, "layers"))
        {
            var states = new List<AnimatorState>();
            foreach (var s in Items(l, "states"))
            {
                var state = ReadState(s, controller, sourceName);
                if (state is null) return null;
                // States are found by name and the first match wins, so a second state of the same
                // name could not be reached.
                if (states.Exists(other => other.Name == state.Name))
                {
                    EngineLog.LogError($"Animator controller \"{sourceName}\": layer \"{RequiredString(l, "name")}\" has two states named \"{state.Name}\"");
                    return null;
                }
                states.Add(state);
            }
            if (states.Count == 0)
            {
                EngineLog.LogError($"Animator controller \"{sourceName}\": layer \"{RequiredString(l, "name")}\" has no states");
                return null;
            }
            // Without a "defaultState" string the layer starts in its first listed state, which is
            // why an empty layer is refused above.
            var layer = new AnimatorLayer(RequiredString(l, "name"), states, OptionalString(l, "defaultState") ?? states[0].Name);
            // Targets are checked only once the whole layer is read, since a transition may lead
            // to a state listed later; a target must be in the same layer.
            foreach (var transition in states.SelectMany(s => s.Transitions))
            {
                if (layer.FindState(transition.TargetState) is null)
                {
                    EngineLog.LogError($"Animator controller \"{sourceName}\": layer \"{layer.Name}\" has a transition to an unknown state \"{transition.TargetState}\"");
                    return null;
                }
            }
            if (!controller.AddLayer(layer)) return null;
        }
        return controller;
    }

    /// <summary>
    /// Returns null after logging an unknown clip, behaviour or condition parameter. A state
    /// without a "clip" is allowed and plays none.
    /// </summary>
    private static AnimatorState? ReadState(JsonElement s, AnimatorController controller, string sourceName)
    {
        string name = RequiredString(s, "name");
        string? clip = OptionalString(s, "clip");
        if (clip is not null && controller.GetClip(clip) is null)
        {
            EngineLog.LogError($"Animator controller \"{sourceName}\": state \"{name}\" plays an unknown clip \"{clip}\"");
            return null;
        }
        var state = new AnimatorState(name, clip, OptionalFloat(s, "speed") ?? 1f) { SpeedParameter = OptionalString(s, "speedParameter") };
        foreach (var b in Items(s, "behaviours"))
        {
            // A JSON null becomes "", which finds no type and is logged below; a number or an
            // object throws instead and is reported by FromJson.
            string typeName = b.GetString() ?? "";
            var type = StateBehaviourTypes.Find(typeName);
            if (type is null)
            {
                EngineLog.LogError($"Animator controller \"{sourceName}\": state \"{name}\" names an unknown state behaviour \"{typeName}\"");
                return null;
            }
            state.BehaviourTypes.Add(type);
        }
        foreach (var t in Items(s, "transitions"))
        {
            // ToList reads all the conditions before the check, so several undeclared parameters
            // in one transition are each logged.
            var conditions = Items(t, "conditions").Select(c => ReadCondition(c, controller, sourceName)).ToList();
            if (conditions.Contains(null)) return null;
            // A missing exit time stays null rather than becoming 0, because null means that the
            // transition has no time requirement.
            state.Transitions.Add(new AnimatorTransition(RequiredString(t, "to"), conditions!, OptionalFloat(t, "exitTime")));
        }
        return state;
    }

    private static AnimatorCondition? ReadCondition(JsonElement c, AnimatorController controller, string sourceName)
    {
        string parameter = RequiredString(c, "parameter");
        if (!controller.Parameters.Any(p => p.Name == parameter))
        {
            EngineLog.LogError($"Animator controller \"{sourceName}\": a condition tests an undeclared parameter \"{parameter}\"");
            return null;
        }
        var mode = ParseEnum<AnimatorConditionMode>(RequiredString(c, "mode"), "condition mode");
        return new AnimatorCondition(parameter, mode, OptionalFloat(c, "threshold") ?? 0f);
    }

    /// <summary>
    /// A missing property or one that is not an array counts as an empty list, so whole sections
    /// may be left out.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : [];

    private static string RequiredString(JsonElement element, string name) =>
        OptionalString(element, name) ?? throw new FormatException($"\"{name}\" is missing or not a string");

    /// <summary>
    /// A value of another type is treated like a missing one: "name": 5 gives null here, and so an
    /// error from RequiredString.
    /// </summary>
    private static string? OptionalString(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static float? OptionalFloat(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : null;

    /// <summary>
    /// A number that is not a whole 32-bit value, such as 1.5, throws FormatException instead of
    /// giving null.
    /// </summary>
    private static int? OptionalInt(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;

    /// <summary>
    /// Case is ignored so that "ifNot" matches IfNot. Enum.TryParse also accepts numbers, so "2"
    /// would pass as Greater; the int.TryParse test turns such text away.
    /// </summary>
    private static T ParseEnum<T>(string text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && !int.TryParse(text, out _)
            ? value
            : throw new FormatException($"\"{text}\" is not a {what} ({string.Join(", ", Enum.GetNames<T>())})");
}
