using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Translates the node's text once, at creation, through the scripts' "LocalizeUtil"."TranslateText"(text, key).
/// Without a "LocalizeUtil" table that is an error (logged by the engine; the text stays as it is); a
/// missing function is skipped.
/// </summary>
[ScriptFacing]
public class LocalizeText : Behaviour
{
    public const string TableName = "LocalizeUtil";

    [Serialized] public int key;

    protected override void Awake()
    {
        if (Node.GetComponent<Text>() is not { } text) return;
        Translate(this, "TranslateText", text, key);
    }

    /// <summary>Calls the named function of "LocalizeUtil" with (component, key); a missing table throws, a missing function does nothing.</summary>
    internal static void Translate(Component owner, string function, object text, int key)
    {
        var vm = LuaVmManager.Instance.GetLuaEnv();
        using var table = vm?.GetTable(TableName)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} on \"{owner.Node.Name}\": the scripts have no \"{TableName}\" table");
        using var translate = table.GetFunction(function);
        translate?.Invoke(text, key);
    }
}
