using System.Globalization;
using System.Text;
using Engine.Scripting;

namespace Assets.Scripts.Logic.Skill;

/// <summary>
/// The actions of one skill and the lists that map keys to action keys, written by the skill editing
/// tools as the Lua file that the scripts load as the skill's configuration:
/// <code>
/// local SkillActionData = {
///     skillID = 7,
///     startGuid = 'a',
///     actionInfo = {
///         ['a'] = {ActionStart},
///         ['b'] = {}
///     },
///     mapInfo = {
///         ['k'] = {
///             'a',
///             'b'
///         }
///     }
/// }
/// return SkillActionData
/// </code>
/// (indented by TABs, UTF-8 without byte-order mark, the platform's line ends). Keys, map values and
/// the start key are written as single-quoted Lua literals with their quotes, backslashes and control
/// characters escaped, so no key can break the file or run code when it loads; plain ones come out
/// exactly as typed. Action texts are Lua code by design: each must compile as one expression, and the
/// whole file must compile, or nothing is written and the old file stays. The file is replaced
/// atomically.
/// </summary>
public sealed class SkillActionData
{
    /// <summary>Where the skill files go, below <see cref="ProjectFolder"/>: the scripts' skill action configuration.</summary>
    public const string ActionFolder = "content/scripts/Config/Data/Skill/Action/";

    /// <summary>Marks the action that starts the skill.</summary>
    public const string StartMarker = "ActionStart";

    /// <summary>Each key's strings, in the order added; keys in the order first added.</summary>
    public readonly OrderedDictionary<string, List<string>> mapInfo = new(StringComparer.Ordinal);

    /// <summary>Action key to the action's Lua text; keys in the order first added.</summary>
    public readonly OrderedDictionary<string, string> actionInfo = new(StringComparer.Ordinal);

    public string? startGUID;

    public int skillID;

    /// <summary>The folder the tool works in (the project folder); the current folder unless set.</summary>
    public string ProjectFolder { get; set; } = Directory.GetCurrentDirectory();

    /// <summary>The file <see cref="Save"/> writes: <see cref="ActionFolder"/> + the skill id + ".lua" below <see cref="ProjectFolder"/>.</summary>
    public string FilePath => Path.Combine(ProjectFolder, ActionFolder + skillID.ToString(CultureInfo.InvariantCulture) + ".lua");

    public void AddMapInfo(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!mapInfo.TryGetValue(key, out var values)) mapInfo.Add(key, values = new List<string>());
        values.Add(value);
    }

    /// <summary>Replaces the text of a known key in place; a new key goes last and, when its text holds <see cref="StartMarker"/>, becomes the start.</summary>
    public void AddActionInfo(string key, string action)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(action);
        if (actionInfo.ContainsKey(key))
        {
            actionInfo[key] = action;
            return;
        }
        actionInfo.Add(key, action);
        if (action.Contains(StartMarker, StringComparison.Ordinal)) startGUID = key;
    }

    /// <summary>Writes the skill file; false (with a logged error, the old file untouched) when an action does not compile or the file cannot be written.</summary>
    public bool Save() => WriteSkillActionData2Lua();

    /// <inheritdoc cref="Save"/>
    public bool WriteSkillActionData2Lua()
    {
        var path = FilePath;
        var source = ToLuaSource(out var error);
        if (source is null)
        {
            Logger.LogError("SkillActionData: skill {0} was not saved to {1}: {2}", skillID, path, error);
            return false;
        }
        return GameUtility.SafeWriteAllText(path, source);
    }

    /// <summary>The file's text, or null with the reason when an action is not one Lua expression or the file would not compile.</summary>
    public string? ToLuaSource(out string? error)
    {
        using var vm = new LuaVm();
        foreach (var (key, action) in actionInfo)
        {
            // The parentheses make the text one expression: a list, a statement or an unbalanced bracket does not compile.
            if (Compile(vm, "return (" + action + "\n)", out error)) continue;
            error = $"the action {Literal(key)} is not a Lua expression ({error})";
            return null;
        }
        var source = Write();
        if (Compile(vm, source, out error)) return source;
        error = "the file does not compile (" + error + ")";
        return null;
    }

    private string Write()
    {
        string nl = Environment.NewLine;
        var text = new StringBuilder(256);
        text.Append("local SkillActionData = {").Append(nl);
        text.Append("\tskillID = ").Append(skillID.ToString(CultureInfo.InvariantCulture)).Append(',').Append(nl);
        text.Append("\tstartGuid = ").Append(Literal(startGUID ?? "")).Append(',').Append(nl);
        text.Append("\tactionInfo = {").Append(nl);
        int i = 0;
        foreach (var (key, action) in actionInfo)
        {
            text.Append("\t\t[").Append(Literal(key)).Append("] = ").Append(action);
            text.Append(++i < actionInfo.Count ? "," : "").Append(nl);
        }
        text.Append("\t},").Append(nl);
        text.Append("\tmapInfo = {").Append(nl);
        i = 0;
        foreach (var (key, values) in mapInfo)
        {
            text.Append("\t\t[").Append(Literal(key)).Append("] = {").Append(nl);
            for (int v = 0; v < values.Count; v++)
                text.Append("\t\t\t").Append(Literal(values[v])).Append(v + 1 < values.Count ? "," : "").Append(nl);
            text.Append("\t\t}").Append(++i < mapInfo.Count ? "," : "").Append(nl);
        }
        text.Append("\t}").Append(nl);
        text.Append('}').Append(nl);
        text.Append("return SkillActionData").Append(nl);
        return text.ToString();
    }

    private static string Literal(string text) => LuaStringLiteral.Quote(text, '\'');

    /// <summary>Compiles <paramref name="chunk"/> as text in an empty environment without running it.</summary>
    private static bool Compile(LuaVm vm, string chunk, out string? error)
    {
        vm.Globals.Set("chunk", chunk);
        var result = vm.DoString("local f, e = load(chunk, '=skill', 't', {}) return f ~= nil, e", "compile");
        error = result.Length > 1 ? result[1] as string : null;
        return result.Length > 0 && result[0] is true;
    }
}
