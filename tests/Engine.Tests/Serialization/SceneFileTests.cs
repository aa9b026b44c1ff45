/*
 * Loads scenes from JSON text and checks the nodes, fields and references that result, along with
 * the messages logged for bad input. Most tests pass the text to Load, look nodes up by path with
 * At, and finish with a check of the log. The loader must fill in all fields and references before
 * any Awake runs. A bad value costs only itself, whereas text that is malformed or has the wrong
 * outer shape fails the whole load and leaves the scene loaded before it untouched.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Serialization;

public class SceneFileTests : SceneTest
{
    [Fact]
    public void Nested_nodes_keep_their_local_poses_tags_layers_and_active_flags()
    {
        var scene = Load("""
        {
          // comments and trailing commas are allowed
          "nodes": [
            { "name": "World", "tag": "Respawn", "layer": "Terrain",
              "position": [1, 2, 3], "rotation": [10, 20, 30], "scale": [2, 2, 2],
              "children": [
                { "name": "Ground", "layer": 7, "active": false, "position": [0, -1, 0],
                  "children": [ { "name": "Rock", "rotation": [0, 0, 0, 1] } ] },
                { "rotation": [0, 90, 0] },
              ] },
            { "name": "Camera", "tag": "MainCamera" },
          ],
        }
        """);

        Assert.Equal(["World", "Camera"], scene.Roots.Select(r => r.Name));
        var world = At(scene, "World");
        Assert.Equal("Respawn", world.Tag);
        // A layer may be given by name, as here, or by number, as for Ground below.
        Assert.Equal(Layers.NameToLayer("Terrain"), world.Layer);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.LocalPosition);
        // The angles are stored as a rotation and read back from it, so they match only within a
        // tolerance.
        AssertClose(new Vector3(10, 20, 30), world.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), world.Transform.LocalScale);
        Assert.True(world.ActiveInHierarchy);

        var ground = At(scene, "World/Ground");
        Assert.Equal(7, ground.Layer);
        Assert.False(ground.ActiveSelf);
        Assert.Equal(new Vector3(0, -1, 0), ground.Transform.LocalPosition);
        // Child positions are local: the world position comes from applying World's scale,
        // rotation and position to (0, -1, 0).
        AssertClose(world.Transform.TransformPoint(new Vector3(0, -1, 0)), ground.Transform.Position);

        var rock = At(scene, "World/Ground/Rock");
        // Rock's own flag stays true. It is inactive only because its parent Ground is.
        Assert.True(rock.ActiveSelf);
        Assert.False(rock.ActiveInHierarchy);
        // Four numbers are read as a quaternion, three as Euler angles in degrees.
        Assert.Equal(Quaternion.Identity, rock.Transform.LocalRotation);

        // Every key is optional.
        var unnamed = world.Transform.GetChild(1).Node;
        // A node without a name is called "Node", which is also how the path "World/Node" finds it
        // below.
        Assert.Equal("Node", unnamed.Name);
        AssertClose(new Vector3(0, 90, 0), unnamed.Transform.LocalEulerAngles);
        var camera = At(scene, "Camera");
        // Defaults when the keys are absent: the untagged tag, layer 0 and active.
        Assert.Equal((Node.UntaggedTag, 0, true), (At(scene, "World/Node").Tag, camera.Layer, camera.ActiveInHierarchy));
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.Equal(Vector3.One, camera.Transform.LocalScale);
        AssertNoErrors();
    }

    [Fact]
    public void Every_value_kind_is_read_into_its_field()
    {
        var scene = Load("""
        { "nodes": [ { "name": "Holder", "components": [ { "type": "AllKinds", "enabled": false, "fields": {
            "Count": -12, "Ratio": 0.25, "Precise": 1.000000001, "Big": 9007199254740993, "Small": 255, "Flag": true,
            "Label": "hello", "Mood": "angry", "MoodByNumber": 2, "Senses": ["Sight", "smell"],
            "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4],
            "Turn": [0, 90, 0], "RawTurn": [0, 0, 0, 2],
            "Tint": "#FF800040", "Glow": [0.5, 0.25, 1], "Shade": "#336699",
            "Numbers": [3, 1, 2], "Path": [[0, 0, 0], [1, 2, 3]],
            "Stats": { "Level": 4, "Titles": ["Sir", "Lord"] }, "Range": { "Min": -1, "Max": 1 },
            "Maybe": null, "Moods": ["Calm", "sleepy"], "Shape": [[1, 2], [0, 0, 0, 4]],
            "_hidden": 1.5, "Title": "Captain"
        } } ] } ] }
        """);

        // Several expected values differ in form from the text above: enum names ignore case,
        // numbers can stand for enum members, and curve keys are sorted.
        var k = At(scene, "Holder").GetComponent<AllKinds>()!;
        Assert.False(k.Enabled);
        // Lives is not in the JSON and keeps its default of 3. Big is 2^53 + 1, which would come
        // back one lower if it were read through a double.
        Assert.Equal((-12, 3, 0.25f, 1.000000001, 9007199254740993L, (byte)255, true, "hello"),
            (k.Count, k.Lives, k.Ratio, k.Precise, k.Big, k.Small, k.Flag, k.Label));
        // The number 2 selects Sleepy. An array of names is combined into one flags value, with
        // "smell" accepted in lower case.
        Assert.Equal((Mood.Angry, Mood.Sleepy, Senses.Sight | Senses.Smell), (k.Mood, k.MoodByNumber, k.Senses));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.V2, k.V3, k.V4));
        // Turning 90 degrees about Y takes the Z axis to the X axis, so this checks the direction
        // of the turn as well as its size.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, k.Turn));
        // The file gives (0, 0, 0, 2), which has length 2; it is normalised to the identity.
        Assert.Equal(Quaternion.Identity, k.RawTurn);
        // The digits are red, green, blue, alpha: FF is 1, 80 is 128/255, 00 is 0 and 40 is
        // 64/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), k.Tint);
        // Three numbers leave alpha at 1, as do the six hex digits of Shade.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), k.Glow);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), k.Shade);
        Assert.Equal([3, 1, 2], k.Numbers);
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], k.Path);
        // Speed is missing from the nested object and keeps its default of 1 while Level is read.
        Assert.Equal((4, 1f), (k.Stats.Level, k.Stats.Speed));
        Assert.Equal(["Sir", "Lord"], k.Stats.Titles);
        Assert.Equal((-1f, 1f), (k.Range.Min, k.Range.Max));
        Assert.Null(k.Maybe);
        Assert.Equal([Mood.Calm, Mood.Sleepy], k.Moods);
        // The file lists the key at time 1 first; the curve holds them by time. A key has two
        // numbers or four, and the two-number form leaves the rest at their defaults.
        Assert.Equal([new Keyframe(0, 0, 0, 4), new Keyframe(1, 2)], k.Shape.Keys);
        Assert.Equal((1.5f, "Captain"), (k.Hidden, k.Title));
        AssertNoErrors();
    }

    [Fact]
    public void References_resolve_to_nodes_components_and_assets_forward_ones_too()
    {
        var icon = new TestAsset("icons/sword");
        // Ignores the requested type, so the same icon can answer for both Icon and Anything.
        AssetResolvers.Register((path, type) => path == "icons/sword" ? icon : null);
        // A comes before B in the text but refers to B and its child, so references can be
        // resolved only after all nodes and components exist.
        var scene = Load("""
        { "nodes": [
          { "name": "A", "components": [ { "type": "Links", "fields": {
              "Target": { "node": "B/Child" },
              "Anchor": { "component": "B", "type": "Transform" },
              "Kinds": { "node": "B/Child" },
              "Peer": { "component": "B/Child" },
              "ByTypeName": { "component": "B", "type": "Engine.Tests.Serialization.AllKinds" },
              "Group": [ { "node": "A" }, { "node": "/B" }, null ],
              "Pair": [ { "node": "B" }, { "node": "B/Child" } ],
              "Icon": { "asset": "icons/sword" },
              "Anything": { "asset": "icons/sword" },
              "AnyObject": { "node": "B" },
              "Box": { "Inner": { "node": "B/Child" }, "Others": [ { "component": "B/Child", "type": "Links" } ] }
          } } ] },
          { "name": "B", "components": [ { "type": "AllKinds" } ], "children": [
            { "name": "Child", "components": [ { "type": "AllKinds" }, { "type": "Links" } ] } ] }
        ] }
        """);

        var a = At(scene, "A").GetComponent<Links>()!;
        var b = At(scene, "B");
        var child = At(scene, "B/Child");
        Assert.Same(child, a.Target);
        Assert.Same(b.Transform, a.Anchor);
        // A node reference in a component field picks the component of the field's type on that
        // node.
        Assert.Same(child.GetComponent<AllKinds>(), a.Kinds);
        // Without a "type", a component reference falls back on the type of the field.
        Assert.Same(child.GetComponent<Links>(), a.Peer);
        // The "type" in a reference may be a full type name, just as in a component entry.
        Assert.Same(b.GetComponent<AllKinds>(), a.ByTypeName);
        // A leading slash is accepted in a path, and a null element keeps its place in the list.
        Assert.Equal<Node?>([At(scene, "A"), b, null], a.Group);
        Assert.Equal([b, child], a.Pair);
        Assert.Same(icon, a.Icon);
        // A field of a wider type accepts what it is given: an asset here and a node in AnyObject.
        Assert.Same(icon, a.Anything);
        Assert.Same(b, a.AnyObject);
        Assert.Same(child, a.Box.Inner);
        Assert.Same(child.GetComponent<Links>(), Assert.Single(a.Box.Others));
        AssertNoErrors();
    }

    /// <summary>
    /// Placed after the bad node in the same scene; its Count of 5 shows that loading carried on
    /// past the problem.
    /// </summary>
    private const string GoodNode = """{ "name": "Good", "components": [ { "type": "AllKinds", "fields": { "Count": 5 } } ] }""";

    /// <summary>
    /// Each row holds a node, the expected log level and a part of the message. Keys and fields
    /// that the target does not have are warnings; the other rows are errors. Messages lead to the
    /// exact place inside a value: in Path the second element is the short one, so the text says
    /// Path[1], and a list inside a nested object gives Stats.Titles[1].
    /// </summary>
    public static TheoryData<string, LogType, string> BadInputs => new()
    {
        { """{ "name": "Bad", "components": [ { "type": "NoSuchComponent" } ] }""", LogType.Error, "node \"Bad\": unknown component type \"NoSuchComponent\"" },
        { """{ "name": "Bad", "components": [ { "fields": {} } ] }""", LogType.Error, "node \"Bad\": a component needs a \"type\"" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Count": "many" } } ] }""", LogType.Error, "node \"Bad\", component AllKinds, field Count: expected a whole number" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Count": 1.5 } } ] }""", LogType.Error, "field Count: expected a whole number" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Small": 256 } } ] }""", LogType.Error, "field Small: expected a whole number from 0 to 255" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Mood": "Furious" } } ] }""", LogType.Error, "field Mood: expected one name of Mood (Calm, Angry, Sleepy)" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "MoodByNumber": 9 } } ] }""", LogType.Error, "field MoodByNumber: expected one name of Mood" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Path": [[1, 2, 3], [1, 2]] } } ] }""", LogType.Error, "field Path[1]: expected an array of 3 numbers but found [1, 2]" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Stats": { "Titles": ["a", 5] } } } ] }""", LogType.Error, "field Stats.Titles[1]: expected a string but found 5" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Tint": "#12" } } ] }""", LogType.Error, "field Tint: expected a colour" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "V3": null } } ] }""", LogType.Error, "field V3: null is not a value of type Vector3" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Shape": [[0, 1], [0, 2]] } } ] }""", LogType.Error, "field Shape: expected curve keys at different times" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Shape": [[0, 1, 2]] } } ] }""", LogType.Error, "field Shape: expected an array of 2 or 4 numbers but found [0, 1, 2]" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Nope": 1 } } ] }""", LogType.Warning, "component AllKinds: unknown field \"Nope\"" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Unsaved": 1 } } ] }""", LogType.Warning, "unknown field \"Unsaved\"" },
        { """{ "name": "Bad", "components": [ { "type": "AllKinds", "fields": { "Stats": { "Rank": 1 } } } ] }""", LogType.Warning, "field Stats: Stats has no field \"Rank\"" },
        { """{ "name": "Bad", "components": [ { "type": "Links", "fields": { "Target": { "node": "Nowhere/Thing" } } } ] }""", LogType.Error, "component Links, field Target: unresolved reference: no node \"Nowhere/Thing\"" },
        { """{ "name": "Bad", "components": [ { "type": "Links", "fields": { "Kinds": { "node": "Bad" } } } ] }""", LogType.Error, "field Kinds: unresolved reference: node \"Bad\" has no AllKinds" },
        { """{ "name": "Bad", "components": [ { "type": "Links", "fields": { "Kinds": { "component": "Good", "type": "Transform" } } } ] }""", LogType.Error, "field Kinds: the Transform on \"Good\" does not fit a field of type AllKinds" },
        { """{ "name": "Bad", "components": [ { "type": "Links", "fields": { "Target": 5 } } ] }""", LogType.Error, "field Target: expected a reference" },
        { """{ "name": "Bad", "components": [ { "type": "Links", "fields": { "Icon": { "asset": "icons/none" } } } ] }""", LogType.Error, "field Icon: asset not found: icons/none (TestAsset)" },
        { """{ "name": "Bad", "layer": "NoSuchLayer" }""", LogType.Error, "node \"Bad\": no layer named \"NoSuchLayer\"" },
        { """{ "name": "Bad", "layer": 32 }""", LogType.Error, "node \"Bad\": \"layer\": expected a layer name or a number from 0 to 31" },
        { """{ "name": "Bad", "position": [1, 2] }""", LogType.Error, "node \"Bad\": \"position\": expected an array of 3 numbers" },
        { """{ "name": "Bad", "rotation": "up" }""", LogType.Error, "node \"Bad\": \"rotation\": expected an array of 3 or 4 numbers" },
        { """{ "name": "Bad", "colour": "red" }""", LogType.Warning, "node \"Bad\": unknown key \"colour\"" },
        { """{ "name": "Bad", "children": [ 5 ] }""", LogType.Error, "a node must be an object, not 5" },
        { "42", LogType.Error, "a node must be an object, not 42" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_logged_and_the_rest_of_the_scene_loads(string badNode, LogType type, string expected)
    {
        // With two dollar signs only double braces insert a value, so single braces can stand as
        // plain JSON.
        var scene = Load($$"""{ "nodes": [ {{badNode}}, {{GoodNode}} ] }""");

        AssertLogged(type, expected);
        Assert.Equal(5, At(scene, "Good").GetComponent<AllKinds>()!.Count);
        // The row 42 is not an object and yields no node to look up. In the other rows Bad itself
        // must exist and be active despite its faulty part.
        if (badNode.StartsWith('{')) Assert.True(At(scene, "Bad").ActiveInHierarchy);
    }

    [Fact]
    public void A_field_that_does_not_convert_keeps_its_default_and_its_neighbours_still_load()
    {
        var scene = Load("""
        { "nodes": [ { "name": "N", "components": [
            { "type": "AllKinds", "fields": { "Lives": "nine", "Ratio": 0.5, "Stats": { "Level": 2, "Speed": "fast" } } },
            { "type": "Unknown.Thing" },
            { "type": "Links", "fields": { "Target": { "node": "N" } } } ] } ] }
        """);

        var node = At(scene, "N");
        var kinds = node.GetComponent<AllKinds>()!;
        // "nine" is not a number, so the default of 3 stays, while Ratio from the same component
        // is read.
        Assert.Equal(3, kinds.Lives);
        Assert.Equal(0.5f, kinds.Ratio);
        Assert.Equal((0, 1f), (kinds.Stats.Level, kinds.Stats.Speed)); // the whole nested value failed, so the default object stays
        Assert.Same(node, node.GetComponent<Links>()!.Target);
        // Transform, AllKinds and Links: the unknown type adds nothing and does not keep Links
        // from loading.
        Assert.Equal(3, node.Components.Count);
        // Single also proves that the problem is logged only once.
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("field Lives"));
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("field Stats.Speed: expected a number but found \"fast\""));
    }

    [Theory]
    [InlineData("{ \"nodes\": [ { \"name\": \"A\" } ", "malformed JSON at line 1")]
    [InlineData("{ \"nodes\": [\n  { \"name\": \"A\", }\n  { \"name\": \"B\" } ] }", "malformed JSON at line 3")]
    [InlineData("not json", "malformed JSON")]
    [InlineData("", "malformed JSON")]
    [InlineData("[ { \"name\": \"A\" } ]", "a scene file holds an object")]
    [InlineData("{ \"nodes\": { \"name\": \"A\" } }", "\"nodes\" must be an array")]
    public void Malformed_files_fail_the_load_with_a_clear_error_and_leave_the_loaded_scene_alone(string json, string expected)
    {
        // Must be loaded first, so that there is a scene the failed load could damage.
        var before = Load("""{ "nodes": [ { "name": "Survivor" } ] }""", "Before");
        Scenes.Register("Broken", () => json);

        var op = Scenes.LoadScene("Broken");
        // The load makes its progress in the host's step, so the outcome is read only after this.
        Host.Step();

        // A failed load counts as done too, so code that waits on IsDone must also look at Failed.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        AssertLogged(LogType.Error, "Scene 'Broken' couldn't be loaded: " + expected);
        Assert.True(At(before, "Survivor").ActiveInHierarchy);
    }

    [Fact]
    public void Awake_runs_after_every_field_and_reference_is_set_parents_first()
    {
        // Parent refers to Later/Deep, which comes after it in the text. Seeing "Deep" during
        // Awake therefore needs the whole file to be read and linked before the first component
        // wakes.
        var scene = Load("""
        { "nodes": [
          { "name": "Parent", "components": [ { "type": "AwakeProbe", "fields": { "Value": 1, "Target": { "node": "Later/Deep" } } } ],
            "children": [ { "name": "Kid", "components": [
              { "type": "AwakeProbe", "fields": { "Value": 2, "Target": { "node": "Parent" } } },
              { "type": "AwakeProbe", "fields": { "Value": 3 } } ] } ] },
          { "name": "Later", "children": [ { "name": "Deep" } ] }
        ] }
        """);

        // The search includes Parent itself, so its probe comes first, followed by Kid's two in
        // component order.
        var probes = At(scene, "Parent").GetComponentsInChildren<AwakeProbe>();
        // The text holds the probe's value and the target's name as seen in Awake; "null" stands
        // for a Target that was not given.
        Assert.Equal(["1:Deep", "2:Parent", "3:null"], probes.Select(p => p.SeenInAwake));
        Assert.Equal(["Parent.1", "Kid.2", "Kid.3"], AwakeProbe.Woken);
    }

    [Fact]
    public void A_registered_converter_reads_a_new_value_type()
    {
        // The converter either returns a value or throws FormatException, whose message ends up in
        // the log after the component and field name. It has to be registered before a scene that
        // uses the type is loaded.
        SceneValueConverters.Register(json => Celsius.Parse(json.GetString() ?? throw new FormatException("expected a temperature")));
        var scene = Load("""
        { "nodes": [ { "name": "T", "components": [
            { "type": "Thermometer", "fields": { "Reading": "21.5C", "Limits": ["-5C", "40C"] } },
            { "type": "Thermometer", "fields": { "Reading": "warm" } } ] } ] }
        """);

        var thermometers = At(scene, "T").GetComponents<Thermometer>();
        Assert.Equal(21.5f, thermometers[0].Reading.Degrees);
        // The converter was registered for Celsius alone, yet it also serves the elements of an
        // array of them.
        Assert.Equal([-5f, 40f], thermometers[0].Limits.Select(l => l.Degrees));
        // "warm" was refused, so the field keeps its default of zero degrees.
        Assert.Equal(default, thermometers[1].Reading);
        AssertLogged(LogType.Error, "component Thermometer, field Reading: \"warm\" is not a temperature");
    }

    /// <summary>
    /// For angles this compares plain numbers, so 0 and 360 would count as far apart although they
    /// are the same turn.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/// <summary>
/// As a record struct it compares by value, which the check against default above relies on.
/// </summary>
public readonly record struct Celsius(float Degrees)
{
    /// <summary>
    /// Needs a capital C at the end and a number before it: "21.5C" gives 21.5, while "warm" and a
    /// lone "C" throw. The invariant culture makes the decimal sign a point on every machine.
    /// </summary>
    public static Celsius Parse(string text) =>
        text.EndsWith('C') && float.TryParse(text[..^1], System.Globalization.CultureInfo.InvariantCulture, out var d)
            ? new Celsius(d)
            : throw new FormatException($"\"{text}\" is not a temperature");
}

public class Thermometer : Component
{
    public Celsius Reading;
    /// <summary>
    /// Starts empty rather than null, so it can be enumerated even when the file leaves it out.
    /// </summary>
    public Celsius[] Limits = [];
}
