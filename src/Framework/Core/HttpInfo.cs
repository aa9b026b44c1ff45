using System.Collections.Generic;

[Engine.Scripting.ScriptFacing]
public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>
/// One request of <see cref="SimpleHttp"/>: what to send, and, once it finished, what came back
/// (<see cref="responseCode"/>, <see cref="error"/>, <see cref="text"/>, <see cref="bytes"/>), because
/// the engine's request is released before the callback's caller can look at it again.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class HttpInfo
{
    public const float DefaultTimeOut = 10f;

    public string url = "";
    public HTTP_TYPE type = HTTP_TYPE.GET;
    /// <summary>Sent as request headers.</summary>
    public Dictionary<string, string>? formData;
    /// <summary>The body of a POST.</summary>
    public byte[]? byteData;
    /// <summary>Seconds of unscaled time before the watchdog gives up.</summary>
    public float timeOut = DefaultTimeOut;
    /// <summary>Called once: with this request when it finished, with null on a time-out.</summary>
    public Action<HttpInfo?>? callbackDel;

    /// <summary>The HTTP status; 0 when nothing answered.</summary>
    public long responseCode { get; internal set; }

    /// <summary>Empty when the request went well.</summary>
    public string error { get; internal set; } = "";

    public string text { get; internal set; } = "";

    public byte[] bytes { get; internal set; } = [];

    public bool isSuccess => error.Length == 0 && responseCode is >= 200 and < 300;
}
