using System.Globalization;
using Engine.Core;

/// <summary>
/// The stored settings: a string-keyed table of strings kept in memory and in the file
/// <see cref="userDataFile"/> in <see cref="Define.persistentAssetsPath"/>. Every change appends one
/// entry line at once (see <see cref="UserDataFileFormat"/>); the first <see cref="Init"/> of a run
/// reads the file and rewrites it compacted, one line per live key, through a temporary file and an
/// atomic replace. A key whose value is the text "nil" counts as absent, and storing "nil" writes a
/// delete entry. Numbers are written in the invariant culture. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class UserData
{
    private const string DefaultFileName = "userData";

    private static string s_userDataFile = DefaultFileName;
    internal static Dictionary<string, string?> dataDict = new(StringComparer.Ordinal);
    private static bool isInit;

    /// <summary>The settings file's name inside the persistent platform folder; a name with a folder part is refused.</summary>
    public static string userDataFile
    {
        get => s_userDataFile;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
            {
                EngineLog.LogError($"UserData.userDataFile: \"{value}\" is not a plain file name; keeping \"{s_userDataFile}\"");
                return;
            }
            s_userDataFile = value;
        }
    }

    private static string FilePath => Define.persistentAssetsPath + s_userDataFile;

    /// <summary>Once per run: loads the file and rewrites it compacted. Damaged lines are logged and dropped; later calls do nothing.</summary>
    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        dataDict = new Dictionary<string, string?>(StringComparer.Ordinal);
        string path = FilePath;
        RemoveLeftoverRewrites(path);
        if (!File.Exists(path)) return;

        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left untouched: rewriting would throw away settings that a later run may still read.
            EngineLog.LogError($"UserData.Init: cannot read \"{path}\" ({e.Message}); starting with no settings");
            return;
        }
        dataDict = UserDataFileFormat.Read(content, (line, reason) =>
            EngineLog.LogError($"UserData.Init: line {line} of \"{path}\" is not a settings entry ({reason}); skipped"));
        Rewrite(path);
    }

    public static bool HasKey(string key) =>
        key is not null && dataDict.TryGetValue(key, out var value) && value != UserDataFileFormat.DeleteValue;

    public static void SetString(string key, string? value) => WriteLine(key, value, nameof(SetString));

    public static void SetInt(string key, int value) => WriteLine(key, value.ToString(CultureInfo.InvariantCulture), nameof(SetInt));

    /// <summary>Stores the shortest text that reads back as the same float, in the invariant culture.</summary>
    public static void SetFloat(string key, float value) => WriteLine(key, value.ToString(CultureInfo.InvariantCulture), nameof(SetFloat));

    public static void SetBool(string key, bool value) => WriteLine(key, value.ToString(), nameof(SetBool));

    /// <summary>The stored text; when the key is absent, stores <paramref name="defaultValue"/> and returns it.</summary>
    public static string? GetString(string key, string? defaultValue)
    {
        if (HasKey(key)) return dataDict[key];
        WriteLine(key, defaultValue, nameof(GetString));
        return defaultValue;
    }

    /// <summary>The stored integer; a stored text that is not one is a <see cref="FormatException"/> and nothing is written.</summary>
    public static int GetInt(string key, int defaultValue) =>
        GetParsed(key, defaultValue, defaultValue.ToString(CultureInfo.InvariantCulture), nameof(GetInt), "an integer",
            (string? text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    /// <summary>
    /// The stored float, read in the invariant culture, or in the current culture for files written
    /// before numbers were culture-independent. Text that is neither is a <see cref="FormatException"/>.
    /// </summary>
    public static float GetFloat(string key, float defaultValue) =>
        GetParsed(key, defaultValue, defaultValue.ToString(CultureInfo.InvariantCulture), nameof(GetFloat), "a number",
            (string? text, out float value) =>
                float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value));

    /// <summary>The stored boolean ("True" or "False" in any letter case).</summary>
    public static bool GetBool(string key, bool defaultValue) =>
        GetParsed(key, defaultValue, defaultValue.ToString(), nameof(GetBool), "a boolean",
            (string? text, out bool value) => bool.TryParse(text, out value));

    public static void DeleteKey(string key) => WriteLine(key, UserDataFileFormat.DeleteValue, nameof(DeleteKey));

    /// <summary>Logs the store's description (its type), not its entries.</summary>
    public static void Print() => EngineLog.Log(dataDict.ToString());

    /// <summary>A self-test against the real store; its lines go to the engine's information log.</summary>
    public static void Test()
    {
        EngineLog.Log("Has key Lan:" + HasKey("Lan"));
        SetBool("Lan", true);
        EngineLog.Log("Has key Lan:" + HasKey("Lan"));
        EngineLog.Log("Get key Lan:" + GetBool("Lan", true));
        DeleteKey("Lan");
        EngineLog.Log("delete key, Has key Lan:" + HasKey("Lan"));
        SetString("strValue", "str");
        SetBool("boolKey", true);
        SetInt("intKey", 1);
        SetFloat("floatKey", 0.1f);
        Print();
    }

    /// <summary>Forgets the loaded settings and the file name, as at the start of a run (tests).</summary>
    internal static void Reset()
    {
        isInit = false;
        writeFailureLogged = false;
        dataDict = new Dictionary<string, string?>(StringComparer.Ordinal);
        s_userDataFile = DefaultFileName;
    }

    /// <summary>
    /// The write step: memory first, then one appended entry. When the disk is full or the folder not
    /// writable, the failure is logged once per run and the value lives in memory only: a setting that
    /// cannot be stored never stops the game.
    /// </summary>
    private static void WriteLine(string key, string? value, string operation)
    {
        if (key is null)
        {
            EngineLog.LogError($"UserData.{operation}: the key is null; nothing stored");
            return;
        }
        dataDict[key] = value;
        string entry = value == UserDataFileFormat.DeleteValue
            ? UserDataFileFormat.DeleteEntry(key)
            : UserDataFileFormat.SetEntry(key, value);
        try
        {
            Directory.CreateDirectory(Define.persistentAssetsPath);
            Append(FilePath, UserDataFileFormat.Encode(entry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (writeFailureLogged) return;
            writeFailureLogged = true;
            EngineLog.LogError($"UserData.{operation}: cannot write \"{FilePath}\" ({e.Message}); settings are kept in memory only for this run");
        }
    }

    private static bool writeFailureLogged;

    /// <summary>Temporary files of rewrites that a crash interrupted; the settings file itself is whole either way.</summary>
    private static void RemoveLeftoverRewrites(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + FileTree.TemporaryInfix + "*"))
                File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"UserData.Init: cannot remove the leftover files of an interrupted rewrite of \"{path}\": {e.Message}");
        }
    }

    private static void Append(string path, byte[] entry)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        if (stream.Length > 0)
        {
            // A torn last line (power lost mid-append) gets its own line end, so this entry stays readable.
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n') stream.WriteByte((byte)'\n');
        }
        stream.Write(entry);
    }

    /// <summary>One set entry per live key, in key order, replacing the file atomically: a crash leaves the old file or the new one.</summary>
    private static void Rewrite(string path)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in dataDict.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            text.Append(UserDataFileFormat.SetEntry(key, value));
        try
        {
            FileTree.Replace(path, temporary =>
            {
                using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                stream.Write(UserDataFileFormat.Encode(text.ToString()));
                stream.Flush(flushToDisk: true);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"UserData.Init: cannot rewrite \"{path}\" ({e.Message}); it keeps its old entries");
        }
    }

    private delegate bool Parser<TValue>(string? text, out TValue value);

    /// <summary>The typed getters: the parsed stored text, or the default written back when the key is absent.</summary>
    private static TValue GetParsed<TValue>(string key, TValue defaultValue, string defaultText, string operation, string what, Parser<TValue> parse)
    {
        if (!HasKey(key))
        {
            WriteLine(key, defaultText, operation);
            return defaultValue;
        }
        string? text = dataDict[key];
        if (parse(text, out TValue value)) return value;
        throw new FormatException($"UserData.{operation}: the value \"{text}\" stored for \"{key}\" is not {what}");
    }
}
