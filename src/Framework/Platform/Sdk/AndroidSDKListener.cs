using System.Globalization;
using GameChannel;

/// <summary>
/// Receives the SDK's string messages, which the Android side sends to the node "AndroidSDKListener"
/// by method name; logs each (secret values masked) and passes it on to <see cref="ChannelManager"/>.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AndroidSDKListener : ComponentSingleton<AndroidSDKListener>
{
    public void InitCallback(string msg)
    {
        Write("InitSDKComplete with msg : ", msg);
        ChannelManager.Instance.OnInitSDKCompleted(msg);
    }

    public void DownloadGameCallback(string msg)
    {
        Write("Download game with msg: ", msg);
        ChannelManager.Instance.OnActionFinshed(ParseInt(msg, -1) == 0);
    }

    public void DownloadGameProgressValueChangeCallback(string msg)
    {
        Write("Download game progress : ", msg);
        ChannelManager.Instance.OnDownloadGameProgressValueChange(ParseInt(msg, 0));
    }

    public void InstallApkCallback(string msg)
    {
        Write("Install apk with msg: ", msg);
        ChannelManager.Instance.OnActionFinshed(ParseInt(msg, -1) == 0);
    }

    public void LoginCallback(string msg)
    {
        Write("Login with msg : ", msg);
        ChannelManager.Instance.OnLogin(msg);
    }

    public void LogoutCallback(string msg)
    {
        Write("Logout with msg : ", msg);
        ChannelManager.Instance.OnLoginOut(msg);
    }

    public void PayCallback(string msg)
    {
        Write("SDKPay complete with msg : ", msg);
        ChannelManager.Instance.OnSDKPay(msg);
    }

    private static void Write(string prefix, string msg) => Logger.Log(prefix + SdkLogText.Masked(msg));

    /// <summary>A decimal integer, or <paramref name="otherwise"/>.</summary>
    private static int ParseInt(string msg, int otherwise) =>
        int.TryParse(msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : otherwise;
}
