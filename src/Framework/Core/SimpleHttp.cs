using System.Collections;
using Engine.Core;
using Engine.Web;

/// <summary>
/// One HTTP request on a node of its own, kept across scene loads until the request ends: a GET or a
/// POST (of <see cref="HttpInfo.byteData"/>) with <see cref="HttpInfo.formData"/> as request headers.
/// The callback runs exactly once, with the finished request (its reply copied into the
/// <see cref="HttpInfo"/>, also after a failure) or with null when <see cref="HttpInfo.timeOut"/> seconds
/// of unscaled time pass first, so a paused game still times out. Then the node is destroyed at once.
/// Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class SimpleHttp : Behaviour
{
    /// <summary>The request being served; null when none is pending.</summary>
    public HttpInfo? m_info;
    /// <summary>The engine's request in flight.</summary>
    public WebRequest? m_www;
    /// <summary>Unscaled seconds since the request started.</summary>
    public float m_during;

    /// <summary>A new component on a new node; every access makes another.</summary>
    public static SimpleHttp newInstance
    {
        get
        {
            var node = new Node();
            Scenes.KeepAcrossLoads(node);
            return node.AddComponent<SimpleHttp>();
        }
    }

    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<HttpInfo?>? callback, float timeOut = HttpInfo.DefaultTimeOut) =>
        newInstance.StartHttp(Info(HTTP_TYPE.GET, url, formData, byteData, callback, timeOut));

    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<HttpInfo?>? callback, float timeOut = HttpInfo.DefaultTimeOut) =>
        newInstance.StartHttp(Info(HTTP_TYPE.POST, url, formData, byteData, callback, timeOut));

    /// <summary>Starts <paramref name="info"/>; a second request while one is pending is refused.</summary>
    public void StartHttp(HttpInfo? info)
    {
        if (info is null) return;
        if (m_info is not null)
        {
            EngineLog.LogError("SimpleHttp.StartHttp: a request is already pending on this node");
            return;
        }
        StartRoutine(Run(info));
    }

    private static HttpInfo Info(HTTP_TYPE type, string url, Dictionary<string, string>? formData, byte[]? byteData, Action<HttpInfo?>? callback, float timeOut) =>
        new() { url = url ?? "", type = type, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut };

    private IEnumerator Run(HttpInfo info)
    {
        m_info = info;
        m_during = 0;
        var request = info.type == HTTP_TYPE.POST ? WebRequest.Post(info.url, info.byteData ?? []) : WebRequest.Get(info.url);
        foreach (var (name, value) in info.formData ?? []) request.SetRequestHeader(name, value);
        m_www = request.Send();
        yield return request;
        Complete(request);
    }

    private void Complete(WebRequest request)
    {
        try
        {
            var info = m_info;
            if (info is not null)
            {
                info.responseCode = request.ResponseCode;
                info.error = request.Error;
                info.bytes = request.Data;
                info.text = request.Error.Length == 0 ? request.Text : "";
                var callback = info.callbackDel;
                info.callbackDel = null;
                callback?.Invoke(info);
            }
        }
        catch (Exception e)
        {
            string text = "http complete callback got exception " + e.Message + "\n" + e.StackTrace;
            Logger.LogError(text);
            Logger.Log(text, null);
        }
        finally
        {
            m_info = null;
            ReleaseRequest();
            DestroyImmediate(Node);
        }
    }

    // The watchdog.
    protected override void Update()
    {
        if (m_info is null || m_www is null) return;
        m_during += Time.UnscaledDeltaTime;
        if (m_during < m_info.timeOut) return;
        ReleaseRequest();
        var callback = m_info.callbackDel;
        m_info.callbackDel = null;
        m_info = null;
        try
        {
            callback?.Invoke(null);
        }
        catch (Exception e)
        {
            Logger.LogError("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        DestroyImmediate(Node);
    }

    protected override void OnDestroy() => ReleaseRequest();

    private void ReleaseRequest()
    {
        m_www?.Dispose();
        m_www = null;
    }
}
