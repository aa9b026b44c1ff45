using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;

namespace Engine.Animation.Timelines;

/// <summary>
/// A timeline: a length in seconds, named outputs (each bound to a node by the player) and tracks that
/// drive one float field of a component on an output's node along a curve. Read from JSON text (a text
/// asset of a bundle):
/// <code>
/// { "length": 3,
///   "outputs": [ { "name": "Camera" } ],
///   "tracks": [ { "output": "Camera", "component": "SomeComponent", "field": "value",
///                 "keys": [ [0, 0], [3, 2, 0.5, 0.5] ] } ] }
/// </code>
/// A key is [time, value] or [time, value, in tangent, out tangent].
/// </summary>
[ScriptFacing]
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TimelineOutput> _outputs = new();
    private readonly List<TimelineTrack> _tracks = new();

    public TimelineAsset(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public float Length { get; }

    public IReadOnlyList<TimelineOutput> Outputs => _outputs;

    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    public TimelineOutput AddOutput(string name)
    {
        var output = new TimelineOutput(name);
        _outputs.Add(output);
        return output;
    }

    public void AddTrack(TimelineTrack track) => _tracks.Add(track);

    /// <summary>The timeline in a text asset; null (logged) when the text is not a valid timeline.</summary>
    public static TimelineAsset? FromText(TextAsset? text)
    {
        if (text is null || !text.IsAlive)
        {
            EngineLog.LogError("TimelineAsset.FromText: no text asset given");
            return null;
        }
        return Parse(text.Name, text.Text);
    }

    /// <summary>The timeline in JSON text; null (logged with the reason) when it is not a valid timeline.</summary>
    public static TimelineAsset? Parse(string name, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return Read(name, document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.LogError($"timeline \"{name}\" is not valid: {e.Message}");
            return null;
        }
    }

    private static TimelineAsset Read(string name, JsonElement root)
    {
        float length = Required(root, "length").GetSingle();
        if (!float.IsFinite(length) || length < 0f) throw new InvalidDataException($"length {length} is not a time");
        var asset = new TimelineAsset(name, length);
        if (root.TryGetProperty("outputs", out var outputs))
            foreach (var output in outputs.EnumerateArray()) asset.AddOutput(Required(output, "name").GetString() ?? "");
        if (!root.TryGetProperty("tracks", out var tracks)) return asset;
        foreach (var track in tracks.EnumerateArray())
        {
            string outputName = Required(track, "output").GetString() ?? "";
            var output = asset._outputs.Find(o => o.Name == outputName)
                ?? throw new InvalidDataException($"a track names the output \"{outputName}\", which the timeline does not have");
            var curve = new Curve();
            foreach (var key in Required(track, "keys").EnumerateArray())
            {
                int n = key.GetArrayLength();
                if (n != 2 && n != 4) throw new InvalidDataException("a key is [time, value] or [time, value, in tangent, out tangent]");
                curve.AddKey(new Keyframe(key[0].GetSingle(), key[1].GetSingle(), n == 4 ? key[2].GetSingle() : 0f, n == 4 ? key[3].GetSingle() : 0f));
            }
            asset.AddTrack(new TimelineTrack(output, Required(track, "component").GetString() ?? "", Required(track, "field").GetString() ?? "", curve));
        }
        return asset;
    }

    private static JsonElement Required(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            ? value
            : throw new InvalidDataException($"\"{name}\" is missing");
}
