using System.Text.Json;

namespace Engine.Audio;

/// <summary>
/// A bank: a JSON file of events and the sound files they play, loaded whole.
/// <code>
/// { "events": [
///     { "path": "music/theme", "sound": "theme.ogg", "loop": true, "volume": 0.8 },
///     { "path": "sfx/hum", "sound": "hum.ogg", "loop": true,
///       "spatial": { "minDistance": 1, "maxDistance": 20, "rolloff": "linear" } } ] }
/// </code>
/// "sound" names a file beside the bank; "loop", "volume" (1) and "spatial" are optional.
/// </summary>
public sealed class AudioBank
{
    private readonly Dictionary<string, AudioEventDescription> _events;

    private AudioBank(string name, Dictionary<string, AudioEventDescription> events)
    {
        Name = name;
        _events = events;
    }

    public string Name { get; }
    public IReadOnlyCollection<AudioEventDescription> Events => _events.Values;

    public AudioEventDescription? Find(string path) => _events.GetValueOrDefault(path);

    /// <summary>
    /// Reads a bank's JSON; <paramref name="readSound"/> gives the bytes of a named sound file or null
    /// when there is none. Null with the reason for bad JSON, a bad event or a missing or unreadable sound.
    /// </summary>
    public static AudioBank? Parse(string name, string json, Func<string, byte[]?> readSound, out string? error)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(readSound);
        try
        {
            using var document = JsonDocument.Parse(json);
            var events = new Dictionary<string, AudioEventDescription>(StringComparer.Ordinal);
            var sounds = new Dictionary<string, SoundFile>(StringComparer.Ordinal);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "the bank needs an object with an \"events\" array";
                return null;
            }
            foreach (var item in list.EnumerateArray())
            {
                var description = ReadEvent(item, sounds, readSound, out error);
                if (description is null) return null;
                if (!events.TryAdd(description.Path, description))
                {
                    error = $"the event \"{description.Path}\" is listed twice";
                    return null;
                }
            }
            error = null;
            return new AudioBank(name, events);
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A member of the wrong JSON kind ("loop": "yes").
            error = "bad event field: " + e.Message;
            return null;
        }
    }

    private static AudioEventDescription? ReadEvent(JsonElement item, Dictionary<string, SoundFile> sounds, Func<string, byte[]?> readSound, out string? error)
    {
        string? path = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("path", out var p) ? p.GetString() : null;
        string? soundName = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("sound", out var s) ? s.GetString() : null;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(soundName))
        {
            error = "every event needs a \"path\" and a \"sound\"";
            return null;
        }
        if (!sounds.TryGetValue(soundName, out var sound))
        {
            var bytes = readSound(soundName);
            if (bytes is null)
            {
                error = $"the event \"{path}\" plays \"{soundName}\", which is not there";
                return null;
            }
            sound = SoundFile.Read(soundName, bytes, out var soundError);
            if (sound is null)
            {
                error = $"the sound \"{soundName}\" of \"{path}\": {soundError}";
                return null;
            }
            sounds[soundName] = sound;
        }
        bool loop = item.TryGetProperty("loop", out var l) && l.GetBoolean();
        float volume = item.TryGetProperty("volume", out var v) ? v.GetSingle() : 1f;
        bool spatial = item.TryGetProperty("spatial", out var sp) && sp.ValueKind == JsonValueKind.Object;
        float min = 1f, max = 20f;
        var rolloff = Rolloff.Linear;
        if (spatial)
        {
            if (sp.TryGetProperty("minDistance", out var mn)) min = mn.GetSingle();
            if (sp.TryGetProperty("maxDistance", out var mx)) max = mx.GetSingle();
            if (sp.TryGetProperty("rolloff", out var r) && !Enum.TryParse(r.GetString(), ignoreCase: true, out rolloff))
            {
                error = $"the event \"{path}\" has an unknown rolloff \"{r.GetString()}\" (linear or inverse)";
                return null;
            }
        }
        if (!float.IsFinite(volume) || volume < 0 || !float.IsFinite(min) || !float.IsFinite(max) || min <= 0 || max <= min)
        {
            error = $"the event \"{path}\" needs a volume of 0 or more and 0 < minDistance < maxDistance";
            return null;
        }
        error = null;
        return new AudioEventDescription(path, sound, loop, volume, spatial, min, max, rolloff);
    }
}
