using System.Text.Json;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Receives the SDK's JSON messages (the Android side sends them to this component's node as
/// <see cref="SDKCall"/>), relays each to the function of the script table named by its "Method",
/// marks the SDK initialised and stores the language the SDK chose first.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class SDKCallBack : Behaviour
{
    public const string InitSucceededMethod = "OnSDKInitSuc";
    public const string SetLanguageMethod = "SetLanguage";

    /// <summary>The script table that receives the messages.</summary>
    public LuaTableHandle? m_SdkInstance;

    /// <summary>Set once the SDK reported "OnSDKInitSuc".</summary>
    public bool bIninted;

    public void SetTarget(LuaTableHandle? lauTab) => m_SdkInstance = lauTab;

    public bool IsInited() => bIninted;

    /// <summary>
    /// The relay. A message that is not a JSON object or whose "Method" is not a text has no method
    /// ("没有方法名"). A script function that fails raises its error to the caller, and that message's
    /// language step does not run.
    /// </summary>
    public void SDKCall(string jsonData)
    {
        using var message = Parse(jsonData);
        if (message is null) return;
        var root = message.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Method", out var methodValue) || methodValue.ValueKind != JsonValueKind.String)
        {
            EngineLog.LogError("没有方法名");
            return;
        }
        string method = methodValue.GetString()!;
        if (method == InitSucceededMethod) bIninted = true;
        CallScript(method, jsonData);
        if (method == SetLanguageMethod) StoreLanguage(root);
    }

    private static JsonDocument? Parse(string? jsonData)
    {
        if (jsonData is null)
        {
            EngineLog.LogError("没有方法名");
            return null;
        }
        try
        {
            return JsonDocument.Parse(jsonData);
        }
        catch (JsonException e)
        {
            EngineLog.LogError("SDKCallBack: the SDK message is not JSON (" + e.Message + ")");
            return null;
        }
    }

    private void CallScript(string method, string jsonData)
    {
        var table = m_SdkInstance;
        if (table is null) return;
        if (!table.IsAlive)
        {
            EngineLog.LogWarning($"SDKCallBack: the script table for SDK messages belongs to a VM that is gone; it is forgotten ({method} not relayed)");
            m_SdkInstance = null;
            return;
        }
        using var function = table.GetFunction(method);
        function?.Invoke(table, jsonData);
    }

    /// <summary>The language chosen first is kept; it takes effect on the next run.</summary>
    private static void StoreLanguage(JsonElement root)
    {
        UserData.Init();
        if (UserData.HasKey("Lan")) return;
        bool chinese = root.TryGetProperty("Lan", out var lan) && lan.ValueKind == JsonValueKind.String && lan.GetString() == "zh";
        UserData.SetInt("Lan", chinese ? 1 : 2);
        UserData.SetString("LanStr", chinese ? "zh" : "en");
        EngineLog.Log(chinese ? "Set Lan: zh" : "Set Lan: en");
    }
}
