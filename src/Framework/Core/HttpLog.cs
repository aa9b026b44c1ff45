using Engine.Core;

/// <summary>
/// What the HTTP helpers write about a reply. Bodies can carry session tokens, so only the status, the
/// address without its query and the length are logged, and a shortened body only in develop mode.
/// </summary>
internal static class HttpLog
{
    internal const int DevelopBodyChars = 256;

    internal static string AddressWithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    internal static void Reply(string prefix, long status, string url, int length, string body)
    {
        EngineLog.Log($"{prefix} {status} {AddressWithoutQuery(url)} {length} bytes");
        if (Define.isDevelopMode && body.Length > 0)
            EngineLog.Log(body.Length <= DevelopBodyChars ? body : body[..DevelopBodyChars] + "...");
    }
}
