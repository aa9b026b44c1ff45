using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

/// <summary>
/// Base of the configuration records, and the parsers of the placement lists that table cells hold:
/// brace groups of comma-separated numbers, id first, such as "{1,2.5,0,-3},{2,0,0,1}". Values are
/// taken in order by count alone; braces only mark the groups for the reader. Numbers are read in the
/// invariant culture, since the tables are written the same way on every machine. A text that does not
/// parse, or holds NaN or an infinity, is logged as an error and yields an empty list.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class ConfigBase
{
    private const string TraceMarker = "XXXXXXX";

    private static readonly char[] s_separators = ['{', ',', '}'];

    private static readonly JsonSerializerOptions s_jsonOptions = new() { IncludeFields = true };

    /// <summary>The scene node the record was placed on, if any; not part of the record's data.</summary>
    [JsonIgnore]
    public Node? SceneNode;

    /// <summary>Groups of 4: id, position x, y, z.</summary>
    public static List<MData> Split2Vector3(string? str) => Parse(str, 4, nameof(Split2Vector3));

    /// <summary>Groups of 5: id, position x, y, z, yaw.</summary>
    public static List<MData> Split2Vector4(string? str) => Parse(str, 5, nameof(Split2Vector4));

    /// <summary>The same as <see cref="Split2Vector4"/>: groups of 5.</summary>
    public static List<MData> Split2Vector5(string? str) => Parse(str, 5, nameof(Split2Vector5));

    /// <summary>Groups of 8: id, position x, y, z, yaw, scale x, y, z. Traces the text to the log.</summary>
    public static List<MData> Split2Data(string? str) => Parse(str, 8, nameof(Split2Data));

    /// <summary>The object as JSON: public fields and properties by name, no indentation.</summary>
    public static string SerializeObject(object? obj) =>
        obj == null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), s_jsonOptions);

    /// <summary>The list as a JSON array, each element written as its own type.</summary>
    public static string SerializeObjectList(IEnumerable? obj) =>
        obj == null ? "null" : JsonSerializer.Serialize(obj.Cast<object?>().ToList(), s_jsonOptions);

    private static List<MData> Parse(string? str, int groupSize, string parserName)
    {
        var list = new List<MData>();
        if (string.IsNullOrWhiteSpace(str)) return list;

        string[] values = str.Split(s_separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool traced = groupSize == 8;
        if (traced) EngineLog.Log(TraceMarker + str + " " + values.Length);

        for (int start = 0; start < values.Length; start += groupSize)
        {
            if (traced && values.Length <= 2) EngineLog.Log(TraceMarker);
            if (start + groupSize > values.Length)
            {
                EngineLog.LogError($"ConfigBase.{parserName}: {values.Length} values do not make groups of {groupSize} in \"{str}\"");
                return [];
            }
            if (!TryParseGroup(values.AsSpan(start, groupSize), out var data, out string bad))
            {
                EngineLog.LogError($"ConfigBase.{parserName}: \"{bad}\" is not a number in \"{str}\"");
                return [];
            }
            list.Add(data);
        }
        return list;
    }

    private static bool TryParseGroup(ReadOnlySpan<string> group, out MData data, out string bad)
    {
        data = new MData();
        bad = "";
        if (!int.TryParse(group[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out data.id))
        {
            bad = group[0];
            return false;
        }

        Span<float> numbers = stackalloc float[group.Length - 1];
        for (int i = 1; i < group.Length; i++)
        {
            // NaN and the infinities parse as numbers, yet no placement can use them.
            if (!float.TryParse(group[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i - 1]) || !float.IsFinite(numbers[i - 1]))
            {
                bad = group[i];
                return false;
            }
        }

        data.LocalPosition = new Vector3(numbers[0], numbers[1], numbers[2]);
        if (numbers.Length >= 4) data.LocalEulerAngles = new Vector3(0, numbers[3], 0);
        if (numbers.Length >= 7) data.LocalScale = new Vector3(numbers[4], numbers[5], numbers[6]);
        return true;
    }
}
