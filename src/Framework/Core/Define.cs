using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Where the game runs and what the player chose: the platform folder name, the data, packaged and
/// persistent folders (each ending in "/"), the develop-mode and bundle-mode switches, and the
/// language suffix. The folders are taken from the engine's application folders when the class is
/// first used. Scripts read the folder fields but cannot assign them (they bound the scripts' file
/// access); the switches and the language stay writable. Nothing in the framework writes them later.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static partial class Define
{
    private const string DefaultLanguage = "zh";

    /// <summary>The platform folder's name, part of the packaged and persistent folders.</summary>
    [ScriptReadOnly]
    public static string platformName = "";
    public static bool isEditor;
    [ScriptReadOnly]
    public static string dataPath = "";
    /// <summary>The packaged (read-only) platform folder.</summary>
    [ScriptReadOnly]
    public static string streamingAssetsPath = "";
    /// <summary>The persistent (writable) platform folder; the settings file lives here.</summary>
    [ScriptReadOnly]
    public static string persistentAssetsPath = "";
    /// <summary>The develop-mode switch, read by the start routine.</summary>
    public static bool isDevelopMode;
    /// <summary>The bundle-mode switch for the script bundles.</summary>
    public static bool useLuaAB;
    /// <summary>The cached language code; empty until <see cref="lan"/> is first read.</summary>
    public static string _lan = "";

    static Define() => Reset();

    /// <summary>
    /// The language suffix of bundle names: "" for "zh", else "_" and the code ("_en"). The code is
    /// the stored "LanStr" (default "zh"), read once per run; it ends up in a file name, so anything
    /// that is not a language code (two or three lower-case letters, optionally "-" or "_" and a
    /// region or script tag of two to eight letters or digits: "en", "pt_BR", "zh-Hant") is logged
    /// and taken as "zh". Initialise <see cref="UserData"/> before the first read.
    /// </summary>
    public static string lan
    {
        get
        {
            if (string.IsNullOrEmpty(_lan)) _lan = UserData.GetString("LanStr", DefaultLanguage) ?? "";
            if (!LanguageCode().IsMatch(_lan))
            {
                EngineLog.LogError($"Define.lan: \"{_lan}\" is not a language code; using \"{DefaultLanguage}\"");
                _lan = DefaultLanguage;
            }
            return _lan == DefaultLanguage ? "" : "_" + _lan;
        }
    }

    /// <summary>Takes the folders from the engine again and restores every switch, as at the start of a run (tests).</summary>
    internal static void Reset()
    {
        platformName = "android";
        isEditor = Application.IsEditor;
        dataPath = Application.DataPath + "/";
        streamingAssetsPath = Application.PackagedDataPath + "/" + platformName + "/";
        persistentAssetsPath = Application.PersistentDataPath + "/" + platformName + "/";
        isDevelopMode = false;
        useLuaAB = true;
        _lan = "";
    }

    [GeneratedRegex(@"^[a-z]{2,3}(?:[-_][A-Za-z0-9]{2,8})?\z")]
    private static partial Regex LanguageCode();
}
