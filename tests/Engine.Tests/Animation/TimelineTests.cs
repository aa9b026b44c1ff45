/*
 * Checks that a timeline read from JSON text drives float fields of a component over time, and
 * that bad input ends in logged errors. The playback tests parse an asset, put a target and a
 * player on one node, and hand the player its asset and bindings before calling Play. Play writes
 * the first values itself; later ones come from stepping the host in fixed 0.02 s frames. Expected
 * errors are read back from the log that the base class provides.
 */
using Engine.Animation.Timelines;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>A component whose fields a timeline drives.</summary>
public sealed class TimelineTarget : Behaviour
{
    public float Position;
    /// <summary>
    /// Starts at 7 so that a track that was left out shows as an untouched 7, not as the default 0.
    /// </summary>
    public float Width = 7f;
    /// <summary>
    /// An int on purpose: a track that names it has no float field to write.
    /// </summary>
    public int Count;
}

public class TimelineTests : EngineTest
{
    private const string Json = """
        { "length": 2,
          "outputs": [ { "name": "Rig" } ],
          "tracks": [
            { "output": "Rig", "component": "TimelineTarget", "field": "Position", "keys": [ [0, 0], [1, 10], [2, 10] ] },
            { "output": "Rig", "component": "TimelineTarget", "field": "Width", "keys": [ [0.5, 1, 0, 0], [1.5, 3, 0, 0] ] }
          ] }
        """;

    private (TimelinePlayer Player, TimelineTarget Target) Bound(TimelineAsset asset)
    {
        var node = new Node("rig");
        var target = node.AddComponent<TimelineTarget>();
        var player = node.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        foreach (var output in asset.Outputs) player.SetBinding(output, node);
        return (player, target);
    }

    [Fact]
    public void A_playing_timeline_writes_its_fields_at_the_keyed_times_and_holds_them_at_the_end()
    {
        var asset = TimelineAsset.FromText(new TextAsset("CloseUp", Json))!;
        Assert.Equal(2f, asset.Length);
        var (player, target) = Bound(asset);
        player.Play();
        Assert.Equal((0f, 1f), (target.Position, target.Width)); // written at once; before its first key a curve holds that key

        (int Frames, float Position, float Width)[] steps = [(25, 5f, 1f), (25, 10f, 2f), (25, 10f, 3f), (26, 10f, 3f)];
        // 25 frames of 0.02 s advance 0.5 s, so the first three rows check 0.5, 1.0 and 1.5 s.
        // Width at 1.0 s is midway between its keys at 0.5 and 1.5, hence 2. The last row runs 26
        // frames, to 2.02 s, so that playback surely passes the length of 2.
        foreach (var (frames, position, width) in steps)
        {
            for (int i = 0; i < frames; i++) Host.Step(0.02);
            Assert.Equal(position, target.Position, 3);
            Assert.Equal(width, target.Width, 3);
        }
        Assert.False(player.IsPlaying);
        // The overshoot to 2.02 s is cut back to the length exactly.
        Assert.Equal(2.0, player.Time);

        // The Position keys only give 0 to 10, so -1 survives only if nothing writes the field.
        target.Position = -1f;
        player.Stop();
        Assert.Equal(0.0, player.Time);
        Host.Step(0.02);
        Assert.Equal(-1f, target.Position); // a stopped player writes nothing
        player.Play();
        Assert.Equal(0f, target.Position);
    }

    [Theory]
    [InlineData("{ \"outputs\": [] }", "length")]
    [InlineData("{ \"length\": -1 }", "not a time")]
    [InlineData("{ \"length\": 1, \"tracks\": [ { \"output\": \"X\", \"component\": \"A\", \"field\": \"b\", \"keys\": [] } ] }", "\"X\"")]
    [InlineData("{ \"length\": 1, \"outputs\": [ { \"name\": \"X\" } ], \"tracks\": [ { \"output\": \"X\", \"component\": \"A\", \"field\": \"b\", \"keys\": [ [1] ] } ] }", "a key is")]
    [InlineData("{ \"length\": 1, ", "CloseUp")]
    public void Text_that_is_not_a_timeline_gives_null_with_the_reason_logged(string json, string reason)
    {
        Assert.Null(TimelineAsset.Parse("CloseUp", json));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("CloseUp") && e.Condition.Contains(reason));
    }

    [Fact]
    public void Tracks_without_a_binding_or_a_float_field_are_logged_and_left_out_while_the_rest_play()
    {
        const string json = """
            { "length": 1, "outputs": [ { "name": "Rig" }, { "name": "Loose" } ],
              "tracks": [
                { "output": "Rig", "component": "TimelineTarget", "field": "Position", "keys": [ [0, 4] ] },
                { "output": "Rig", "component": "TimelineTarget", "field": "Count", "keys": [ [0, 4] ] },
                { "output": "Rig", "component": "NoSuchComponent", "field": "Position", "keys": [ [0, 4] ] },
                { "output": "Loose", "component": "TimelineTarget", "field": "Width", "keys": [ [0, 4] ] }
              ] }
            """;
        var asset = TimelineAsset.Parse("t", json)!;
        var node = new Node("rig");
        var target = node.AddComponent<TimelineTarget>();
        var player = node.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.SetBinding(asset.Outputs[0], node);
        player.Play();
        // Position comes from its single key; Count and Width keep their initial values because
        // their tracks were dropped.
        Assert.Equal((4f, 0, 7f), (target.Position, target.Count, target.Width));
        // One error for each dropped track: the int field, the unknown component and the unbound
        // output.
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
        Assert.True(Log.Contains("TimelineTarget.Count") && Log.Contains("NoSuchComponent.Position") && Log.Contains("\"Loose\" is not bound"));

    }
}
