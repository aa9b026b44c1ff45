using Engine.Core;

namespace GameChannel;

/// <summary>
/// The build's channel and the bridge from its SDK's results to the scripts. Scripts call
/// <see cref="Init"/> first; the SDK actions asked before it log an error and keep nothing. A result
/// callback leaves its slot before it runs, so a callback that starts the next action keeps that
/// action's callbacks. A callback whose script VM is gone is forgotten with a warning. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class ChannelManager : Singleton<ChannelManager>
{
    private Action? onInitCompleted;
    private Action? onActionSucceed;
    private Action? onActionFailed;
    private Action<int>? onActionProgressValueChange;

    /// <summary>The chosen channel; null until <see cref="Init"/>.</summary>
    public BaseChannel? channel { get; private set; }

    public string channelName { get; private set; } = "";

    public string noticeVersion { get; set; } = "";
    public string resVersion { get; set; } = "";
    public string appVersion { get; set; } = "";
    public string svnVersion { get; set; } = "";

    /// <summary>Chooses the channel by name and brings the SDK listener's node into being; may be called again.</summary>
    public void Init(string channelName)
    {
        this.channelName = channelName ?? "";
        channel = CreateChannel(this.channelName);
        AndroidSDKListener.Instance.Startup();
    }

    public BaseChannel CreateChannel(string channelName) => channelName switch
    {
        "Dev" => new DevChannel(),
        "TestEn" => new TestEnChannel(),
        _ => new TestChannel(),
    };

    /// <summary>Starts the channel's SDK; <paramref name="callback"/> runs once when it reports its initialisation.</summary>
    public void InitSDK(Action? callback)
    {
        if (!HasChannel(nameof(InitSDK))) return;
        onInitCompleted = callback;
        channel!.Init();
        channel.DataTrackInit();
    }

    public void OnInitSDKCompleted(string msg)
    {
        Logger.Log("OnInitSDKCompleted : " + SdkLogText.Masked(msg));
        Logger.platChannel = channelName;
        var callback = onInitCompleted;
        onInitCompleted = null;
        Call(callback, "init");
    }

    public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

    public string GetProductName() => channel?.GetProductName() ?? "vanrok_mmo";

    public bool IsGooglePlay() => channel?.IsGooglePlay() ?? false;

    public void StartDownloadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
    {
        if (!HasChannel(nameof(StartDownloadGame))) return;
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        channel!.DownloadGame(url, saveName);
    }

    public void InstallGame(Action? succeed, Action? fail)
    {
        if (!HasChannel(nameof(InstallGame))) return;
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel!.InstallApk();
    }

    public void OnDownloadGameFinished(bool succeed) => OnActionFinshed(succeed);

    public void OnInstallGameFinished(bool succeed) => OnActionFinshed(succeed);

    public void OnDownloadGameProgressValueChange(int progress)
    {
        var callback = onActionProgressValueChange;
        if (callback is null) return;
        try
        {
            callback(progress);
        }
        catch (ObjectDisposedException)
        {
            if (onActionProgressValueChange == callback) onActionProgressValueChange = null;
            EngineLog.LogWarning("ChannelManager: the progress callback's script VM is gone; it is forgotten");
        }
    }

    public void OnLogin(string msg) { }

    public void OnLoginOut(string msg) { }

    public void OnSDKPay(string msg) { }

    public override void Dispose() { }

    /// <summary>Reports the pending action's result once: the slots are emptied before the callback runs.</summary>
    internal void OnActionFinshed(bool succeed)
    {
        var callback = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        Call(callback, succeed ? "success" : "failure");
    }

    private bool HasChannel(string operation)
    {
        if (channel is not null) return true;
        EngineLog.LogError($"ChannelManager.{operation}: no channel yet; the scripts call Init(channelName) first");
        return false;
    }

    private static void Call(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (ObjectDisposedException)
        {
            EngineLog.LogWarning($"ChannelManager: the {what} callback's script VM is gone; it is forgotten");
        }
    }
}
