using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The text form of a shader ("{name}.shader" under the content's "shaders" folder; its name is
/// its path there without the suffix, e.g. "Unlit/Distrot"): header lines, then the GLSL 330
/// stages after a "--- vertex" and a "--- fragment" line.
/// <code>
/// queue 3000                       render queue (default 2000)
/// keywords _A _B                   keywords compiled as variants
/// defaults _A                      keywords new materials start with
/// tag RenderType Opaque            a named tag (any number of them)
/// zwrite off | ztest off | cull off|back|front | blend opaque|alpha|additive
/// --- vertex
/// #version 330 ...
/// --- fragment
/// #version 330 ...
/// </code>
/// Lines starting with "//" in the header are comments.
/// </summary>
public static class ShaderFile
{
    public const string Suffix = ".shader";
    public const string Folder = "shaders";

    /// <summary>Builds the shader; throws a <see cref="FormatException"/> that says what is wrong.</summary>
    public static Shader Parse(string text, string name)
    {
        int queue = RenderQueues.Opaque;
        var keywords = new List<string>();
        var defaults = new List<string>();
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        RenderState? state = null;
        string? vertex = null, fragment = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int i = 0;
        for (; i < lines.Length && !lines[i].StartsWith("---", StringComparison.Ordinal); i++)
        {
            var words = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0].StartsWith("//", StringComparison.Ordinal)) continue;
            switch (words[0])
            {
                case "queue":
                    queue = words.Length == 2 && int.TryParse(words[1], out int q) ? q : throw new FormatException($"line {i + 1}: \"queue\" needs one whole number");
                    break;
                case "keywords":
                    keywords.AddRange(words.Skip(1));
                    break;
                case "defaults":
                    defaults.AddRange(words.Skip(1));
                    break;
                case "tag":
                    if (words.Length != 3) throw new FormatException($"line {i + 1}: \"tag\" needs a name and a value");
                    tags[words[1]] = words[2];
                    break;
                default:
                    state = ReadState(state ?? (RenderQueues.IsOpaque(queue) ? RenderState.Opaque : RenderState.Transparent), words, i + 1);
                    break;
            }
        }
        while (i < lines.Length)
        {
            var stage = lines[i].Trim('-', ' ');
            int start = ++i;
            while (i < lines.Length && !lines[i].StartsWith("---", StringComparison.Ordinal)) i++;
            var source = string.Join('\n', lines[start..i]);
            switch (stage)
            {
                case "vertex": vertex = source; break;
                case "fragment": fragment = source; break;
                default: throw new FormatException($"line {start}: unknown stage \"{stage}\" (vertex or fragment)");
            }
        }
        if (vertex is null || fragment is null) throw new FormatException("a shader needs a \"--- vertex\" and a \"--- fragment\" stage");
        return new Shader(name, vertex, fragment, queue, keywords, state) { DefaultKeywords = defaults, Tags = tags };
    }

    private static RenderState ReadState(RenderState state, string[] words, int line)
    {
        if (words.Length != 2) throw new FormatException($"line {line}: \"{words[0]}\" needs one value");
        string value = words[1];
        return words[0] switch
        {
            "zwrite" => state with { DepthWrite = OnOff(value, line) },
            "ztest" => state with { DepthTest = OnOff(value, line) },
            "cull" => state with { Cull = Enum.TryParse<CullMode>(value, true, out var c) ? c : throw new FormatException($"line {line}: cull is off, back or front") },
            "blend" => state with { Blend = Enum.TryParse<BlendMode>(value, true, out var b) ? b : throw new FormatException($"line {line}: blend is opaque, alpha or additive") },
            _ => throw new FormatException($"line {line}: unknown entry \"{words[0]}\""),
        };
    }

    private static bool OnOff(string value, int line) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"line {line}: expected on or off, found \"{value}\""),
    };

    /// <summary>Registers every shader file under <paramref name="folder"/>; one that cannot be read is a logged error and left out.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, file)[..^Suffix.Length].Replace('\\', '/');
            try
            {
                Shaders.Register(Parse(File.ReadAllText(file), name));
                count++;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"ShaderFile: the shader \"{name}\" ({file}) cannot be read: {e.Message}");
            }
        }
        return count;
    }
}
