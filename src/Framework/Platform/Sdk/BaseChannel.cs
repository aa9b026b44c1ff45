namespace GameChannel;

/// <summary>
/// A build's publishing channel: its application id, product and company names, and the SDK actions
/// it offers. A real channel calls its SDK through the Java bridge and hears back through
/// <see cref="AndroidSDKListener"/>; the channels of this build have no SDK, so their actions do nothing.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class BaseChannel
{
    /// <summary>The publisher's reverse-domain application id that the channels' ids are made from; set by the build.</summary>
    public static string baseApplicationId { get; set; } = "com.vanrok.mmo";

    public abstract void Init();

    public virtual void DataTrackInit() { }

    public virtual string GetCompanyName() => "vanrok";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    /// <summary><paramref name="paramList"/>: the URL, then the file name to save under.</summary>
    public abstract void DownloadGame(params object[] paramList);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(params object[] paramList);
}

/// <summary>An internal channel without an SDK: every action does nothing.</summary>
public abstract class InternalChannel : BaseChannel
{
    public override void Init() { }

    public override bool IsInternalChannel() => true;

    public override void DownloadGame(params object[] paramList) { }

    public override void InstallApk() { }

    public override void Login() { }

    public override void Logout() { }

    public override void Pay(params object[] paramList) { }
}

/// <summary>The development build, chosen by "Dev".</summary>
[Engine.Scripting.ScriptFacing]
public sealed class DevChannel : InternalChannel
{
    public override string GetBundleID() => baseApplicationId + "_dev";

    public override string GetProductName() => "vanrok_mmo_dev";
}

/// <summary>The English test build, chosen by "TestEn".</summary>
[Engine.Scripting.ScriptFacing]
public sealed class TestEnChannel : InternalChannel
{
    public override string GetBundleID() => baseApplicationId + "_en";

    public override string GetProductName() => "vanrok_mmo_en";
}

/// <summary>The test build, chosen by any other name.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class TestChannel : InternalChannel
{
    public override string GetBundleID() => baseApplicationId;

    public override string GetProductName() => "vanrok_mmo";
}

/// <summary>A partner's build; no channel name chooses it.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class DunmirChannel : InternalChannel
{
    public override string GetBundleID() => baseApplicationId + "_dunmir";

    public override string GetProductName() => "vanrok_mmo";
}

/// <summary>The channel kinds by number; nothing reads it.</summary>
[Engine.Scripting.ScriptFacing]
public enum ChannelType
{
    Test = 0,
    TestEn = 1,
    Dev = 2,
}
