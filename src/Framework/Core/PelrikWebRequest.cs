using System.Collections;
using System.Text.Json;
using Engine.Core;
using Engine.Web;

/// <summary>
/// The scripts' plain HTTP helper: GETs whose JSON object reply reaches the caller as a string-keyed
/// map, and form POSTs whose reply text reaches the caller as it is. Every request calls back exactly
/// once: a failed request, an error text without a failure status and a reply that is no JSON object
/// all call back with null. Lives on its own root node "PelrikWebRequest", kept across scene loads;
/// any number of requests may run at once. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class PelrikWebRequest : Behaviour
{
    public const string NodeName = "PelrikWebRequest";

    private static PelrikWebRequest? s_instance;

    public static PelrikWebRequest Instance
    {
        get
        {
            if (Alive(s_instance)) return s_instance!;
            var node = new Node(NodeName);
            Scenes.KeepAcrossLoads(node);
            s_instance = node.AddComponent<PelrikWebRequest>();
            return s_instance;
        }
    }

    public static void SendRequest(string? url, Action<Dictionary<string, object?>?>? callBack) => Instance.StartHttp(url, callBack);

    public static void SendPostRequest(string? url, Action<string?>? callBack, WebForm form) => Instance.StartPostHttp(url, callBack, form);

    public void StartHttp(string? url, Action<Dictionary<string, object?>?>? callBack)
    {
        if (url is null) return;
        StartRoutine(GetRoutine(url, callBack));
    }

    public void StartPostHttp(string? url, Action<string?>? callBack, WebForm? form)
    {
        if (url is null) return;
        StartRoutine(PostRoutine(url, callBack, form ?? new WebForm()));
    }

    private static IEnumerator GetRoutine(string url, Action<Dictionary<string, object?>?>? callBack)
    {
        using var request = WebRequest.Get(url).Send();
        yield return request;
        callBack?.Invoke(Succeeded(request, "Get:请求成功") ? JsonObject(request.Text) : null);
    }

    private static IEnumerator PostRoutine(string url, Action<string?>? callBack, WebForm form)
    {
        using var request = WebRequest.Post(url, form).Send();
        yield return request;
        callBack?.Invoke(Succeeded(request, "pos:成功") ? request.Text : null);
    }

    /// <summary>True for a reply without error; logs what came back either way.</summary>
    private static bool Succeeded(WebRequest request, string successText)
    {
        bool failedStatus = request.ResponseCode is 0 or >= 400;
        if (failedStatus)
        {
            EngineLog.LogWarning($"{request.ResponseCode} {HttpLog.AddressWithoutQuery(request.Url)}: {request.Error}");
            return false;
        }
        HttpLog.Reply(successText, request.ResponseCode, request.Url, request.Data.Length, request.Error.Length == 0 ? request.Text : "");
        if (request.Error.Length == 0) return true;
        EngineLog.LogError(request.Error);
        return false;
    }

    /// <summary>The map of a JSON object text: nested objects are maps, arrays lists, numbers doubles; null for anything else.</summary>
    internal static Dictionary<string, object?>? JsonObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? (Dictionary<string, object?>)Value(document.RootElement)! : null;
        }
        catch (JsonException e)
        {
            EngineLog.LogError("the reply is not JSON: " + e.Message);
            return null;
        }
    }

    private static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (map, p) => { map[p.Name] = Value(p.Value); return map; }),
        JsonValueKind.Array => element.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
