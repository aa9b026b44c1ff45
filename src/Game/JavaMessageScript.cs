using System.Text.Json;
using Engine.Core;
using Engine.Device.JavaBridge;

namespace Game;

/// <summary>
/// Plays a timed list of messages from the Java side, as a phone's SDK would send them, so that a
/// person or a test can drive the SDK layer on the desktop: <c>--java-messages FILE</c>, a JSON array
/// of <c>{ "frame": N, "node": "...", "method": "...", "text": "..." }</c> in which each message arrives
/// in frame N. A relative FILE that is not found from the working folder is looked for in the data folder.
/// </summary>
public static class JavaMessageScript
{
    public const string Option = "java-messages";

    private sealed record Entry(int Frame, string Node, string Method, string? Text);

    public static void Install(CommandLineOptions options)
    {
        if (!options.Has(Option)) return;
        var entries = Read(options.GetString(Option));
        if (entries is null) return;
        int next = 0;
        Action? send = null;
        send = () =>
        {
            // Queued at the end of the frame before, delivered after input in the frame asked for.
            for (; next < entries.Count && entries[next].Frame <= Time.FrameCount + 1; next++)
                JavaMessages.Send(entries[next].Node, entries[next].Method, entries[next].Text);
            if (next == entries.Count) Runtime.FrameEnded -= send;
        };
        Runtime.FrameEnded += send;
        EngineLog.Log($"Java messages: {entries.Count} to play from \"{options.GetString(Option)}\"");
    }

    private static List<Entry>? Read(string? file)
    {
        if (string.IsNullOrWhiteSpace(file))
        {
            EngineLog.LogError($"Command line: --{Option} needs a file; no Java messages will be played.");
            return null;
        }
        var path = File.Exists(file) || Path.IsPathRooted(file) ? file : Path.Combine(Application.DataPath, file);
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? [];
            if (entries.Any(e => e is null || e.Frame < 1 || string.IsNullOrEmpty(e.Node) || string.IsNullOrEmpty(e.Method)))
                throw new JsonException("every message needs a frame of 1 or more, a node and a method");
            return [.. entries.OrderBy(e => e.Frame)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.LogError($"Command line: --{Option} \"{file}\" cannot be played: {e.Message}");
            return null;
        }
    }
}
