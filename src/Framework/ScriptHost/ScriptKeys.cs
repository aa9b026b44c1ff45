/// <summary>
/// How a script module is named among the script text assets: the key that the VM manager's loader
/// looks up and that the packing tool and the develop-mode source read store each script under.
/// </summary>
public static class ScriptKeys
{
    public const string ScriptSuffix = ".lua";
    private const string ConfigKeyPrefix = "Config_";

    /// <summary>"/" and "." become "_", ".lua" follows, and a key that starts with "Config_" loses every "Config_" (Config.Item.Config_Hero gives Item_Hero.lua).</summary>
    public static string LoaderKey(string modulePath)
    {
        var key = modulePath.Replace("/", "_").Replace(".", "_") + ScriptSuffix;
        return key.StartsWith(ConfigKeyPrefix, StringComparison.Ordinal) ? key.Replace(ConfigKeyPrefix, "") : key;
    }

    /// <summary>The module path of a script file relative to the scripts folder: "Common/Main.lua" gives "Common.Main".</summary>
    public static string ModulePath(string relativePath) => relativePath[..^ScriptSuffix.Length].Replace('/', '.');
}
