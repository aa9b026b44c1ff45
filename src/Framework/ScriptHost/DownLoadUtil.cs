using System.Collections;
using Engine.Scripting;
using Engine.Web;

/// <summary>
/// Text and file downloads for the scripts, run as routines on the task manager's node (a scene load
/// ends them without a callback). A callback whose script function is gone is skipped. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class DownLoadUtil
{
    /// <summary>GETs <paramref name="url"/>: <c>cb(true, text)</c>, or <c>cb(false, response code)</c> on failure.</summary>
    public static void Download(string url, LuaFunctionHandle? cb) =>
        TaskManager.Instance.StartRoutine(Run(url, cb, static (cb, request) =>
        {
            if (request.Error.Length == 0) cb.Invoke(true, request.Text);
            else cb.Invoke(false, request.ResponseCode);
        }));

    /// <summary>GETs <paramref name="url"/>: <c>cb(true, request)</c> (read its bytes during the call), or <c>cb(false, response code, url)</c>.</summary>
    public static void DownloadAssetFileAsync(string url, LuaFunctionHandle? cb) =>
        TaskManager.Instance.StartRoutine(Run(url, cb, static (cb, request) =>
        {
            if (request.Error.Length == 0) cb.Invoke(true, request);
            else cb.Invoke(false, request.ResponseCode, request.Url);
        }));

    private static IEnumerator Run(string url, LuaFunctionHandle? cb, Action<LuaFunctionHandle, WebRequest> report)
    {
        using var request = WebRequest.Get(url).Send();
        yield return request;
        if (cb is null) yield break;
        using (cb)
            if (cb.IsAlive) report(cb, request);
    }
}
