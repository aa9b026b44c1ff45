/*
 * Follows platform actions from ChannelManager out to their results. Init picks a channel by name
 * and creates the listener node; an action such as StartDownloadGame then stores its callbacks,
 * and a message queued for that node leads to them on the next Host.Step. Some tests skip the
 * queue and call the manager's On... methods directly. The manager is a singleton shared by the
 * whole process, so the constructor resets it, and any test that expects an action to work must
 * call Init first.
 */
using System.Reflection;
using Engine.Core;
using Engine.Device.JavaBridge;
using Engine.Scripting;
using GameChannel;

namespace Framework.Tests.Platform;

/// <summary>The channel layer and its listener, driven the way the Android side drives them: messages through the engine's queue.</summary>
public class SdkChannelTests : FrameworkTest
{
    /// <summary>
    /// The node is created by Channels.Init, so messages sent under this name have a receiver only
    /// after that call.
    /// </summary>
    private const string Listener = "AndroidSDKListener";
    private readonly List<string> _heard = new();

    /// <summary>
    /// The singleton's field is found by reflection under the name `m_instance`; renaming it would
    /// make every test here fail in this constructor.
    /// </summary>
    public SdkChannelTests()
    {
        // A fresh channel manager for every test: the singleton outlives engine resets.
        typeof(Singleton<ChannelManager>).GetField("m_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        JavaClasses.Clear();
    }

    /// <summary>
    /// Reads Instance on each use, so a test gets the manager created after the reset and not one
    /// from an earlier test.
    /// </summary>
    private static ChannelManager Channels => ChannelManager.Instance;

    /// <summary>
    /// Builds a callback that appends its label to the shared list, which lets a test assert order
    /// and repetition as well as the call itself.
    /// </summary>
    private Action Heard(string what) => () => _heard.Add(what);

    [Fact]
    public void The_channel_is_chosen_by_its_exact_name_and_defaults_hold_before_Init()
    {
        Assert.Equal((true, "vanrok_mmo", false), (Channels.IsInternalVersion(), Channels.GetProductName(), Channels.IsGooglePlay()));
        // Matching is case-sensitive: "dev" does not find DevChannel. An unmatched or empty name
        // falls back to TestChannel, yet channelName keeps the name exactly as it was given.
        foreach (var (name, type, product, id) in new[]
                 {
                     ("Dev", typeof(DevChannel), "vanrok_mmo_dev", "com.vanrok.mmo_dev"),
                     ("TestEn", typeof(TestEnChannel), "vanrok_mmo_en", "com.vanrok.mmo_en"),
                     ("dev", typeof(TestChannel), "vanrok_mmo", "com.vanrok.mmo"),
                     ("", typeof(TestChannel), "vanrok_mmo", "com.vanrok.mmo"),
                 })
        {
            Channels.Init(name);
            Assert.IsType(type, Channels.channel);
            Assert.Equal((name, product, id, true, "vanrok"),
                (Channels.channelName, Channels.GetProductName(), Channels.channel!.GetBundleID(), Channels.IsInternalVersion(), Channels.channel.GetCompanyName()));
        }
        Assert.Equal("com.vanrok.mmo_dunmir", new DunmirChannel().GetBundleID());
        Assert.NotNull(Node.FindByName(Listener)); // Init brought the listener's node
    }

    [Fact]
    public void Results_sent_from_another_thread_reach_the_callbacks_on_the_main_thread_in_order_and_once()
    {
        Channels.Init("Dev");
        var progress = new List<int>();
        Channels.StartDownloadGame("http://host/game.apk", Heard("succeeded"), Heard("failed"), p => progress.Add(p), "game.apk");
        var thread = new Thread(() =>
        {
            // Text that is not a number counts as progress 0, so "57" and "half" give 57 and 0.
            // The first "0" result ends the download and releases its callbacks, which is why the
            // second result and the late "99" reach nobody.
            foreach (var (method, text) in new[]
                     {
                         ("DownloadGameProgressValueChangeCallback", "57"),
                         ("DownloadGameProgressValueChangeCallback", "half"),
                         ("DownloadGameCallback", "0"),
                         ("DownloadGameCallback", "0"),
                         ("DownloadGameProgressValueChangeCallback", "99"),
                     })
                JavaMessages.Send(Listener, method, text);
        });
        thread.Start();
        thread.Join();
        // The thread has finished sending by now, so an empty list shows that messages wait for
        // Host.Step and do not run on the sending thread.
        Assert.Empty(_heard);
        Host.Step();
        Assert.Equal([57, 0], progress);
        Assert.Equal(["succeeded"], _heard);

        // The result is read as a number, with zero meaning success: "-0" succeeds, while "1" and
        // the unreadable "done" both fail. The callbacks are registered again each round.
        foreach (var (result, heard) in new[] { ("1", "failed"), ("done", "failed"), ("-0", "succeeded") })
        {
            _heard.Clear();
            Channels.InstallGame(Heard("succeeded"), Heard("failed"));
            JavaMessages.Send(Listener, "InstallApkCallback", result);
            Host.Step();
            Assert.Equal([heard], _heard);
        }
    }

    [Fact]
    public void A_callback_that_starts_the_next_action_keeps_that_actions_callbacks()
    {
        Channels.Init("Dev");
        // Each callback registers the next action's callbacks while the manager is still handling
        // the current result. The manager therefore has to let go of the old ones before invoking
        // them; clearing afterwards would wipe those just stored and break the chain.
        Channels.InitSDK(() =>
        {
            _heard.Add("sdk ready");
            Channels.StartDownloadGame("http://host/g.apk", () =>
            {
                _heard.Add("downloaded");
                Channels.InstallGame(Heard("installed"), Heard("install failed"));
            }, Heard("download failed"), null, "g.apk");
        });
        // All four messages are queued before any action but InitSDK has been requested. It still
        // works because each is handled in turn, after the previous callback has started the next
        // action. The repeated InitCallback finds no callback left.
        JavaMessages.Send(Listener, "InitCallback", "ok");
        JavaMessages.Send(Listener, "DownloadGameCallback", "0");
        JavaMessages.Send(Listener, "InstallApkCallback", "0");
        JavaMessages.Send(Listener, "InitCallback", "again");
        Host.Step();
        Assert.Equal(["sdk ready", "downloaded", "installed"], _heard);
        Assert.Equal("Dev", Logger.platChannel);
    }

    [Fact]
    public void Actions_asked_before_Init_log_an_error_and_keep_nothing()
    {
        Channels.InitSDK(Heard("init"));
        Channels.StartDownloadGame("http://host/g.apk", Heard("succeeded"), Heard("failed"), _ => _heard.Add("progress"), "g.apk");
        Channels.InstallGame(Heard("succeeded"), Heard("failed"));
        Assert.Equal(3, Log.OfType(LogType.Error).Count(e => e.Condition.Contains("no channel yet")));
        // Results arriving now must find nothing to call, which proves that the refused actions
        // did not store their callbacks before logging the error.
        Channels.OnInitSDKCompleted("ok");
        Channels.OnDownloadGameProgressValueChange(5);
        Channels.OnDownloadGameFinished(true);
        Channels.OnInstallGameFinished(false);
        Assert.Empty(_heard);
    }

    /// <summary>
    /// Each row holds a handler, the message sent and the expected end of the log line. Masking
    /// goes by field name, in JSON and in `name=value` or `name: value` text: `app_key` is hidden
    /// but `keyboard` is not, so merely containing "key" is no match. Case does not matter for
    /// `Sign`, a nested object such as `receipt` is replaced whole, and a JSON string is searched
    /// inside as well. Text around a masked value keeps its spacing and separators.
    /// </summary>
    public static TheoryData<string, string, string> LoggedLines => new()
    {
        { "InitCallback", "ok", "InitSDKComplete with msg : ok" },
        { "LoginCallback", "{\"uid\":\"42\",\"token\":\"abc.def\",\"nick\":\"小明\"}", "Login with msg : {\"uid\":\"42\",\"token\":\"***\",\"nick\":\"小明\"}" },
        { "LoginCallback", "{ \"uid\": \"42\", \"nick\": \"小明\" }", "Login with msg : { \"uid\": \"42\", \"nick\": \"小明\" }" },
        { "LoginCallback", "uid=42&sessionId=s3cr3t&accessToken=t0k", "Login with msg : uid=42&sessionId=***&accessToken=***" },
        { "PayCallback", "{\"order\":{\"id\":7,\"receipt\":{\"data\":\"xyz\"},\"Sign\":\"ff00\"},\"items\":[{\"app_key\":9}]}",
            "SDKPay complete with msg : {\"order\":{\"id\":7,\"receipt\":\"***\",\"Sign\":\"***\"},\"items\":[{\"app_key\":\"***\"}]}" },
        { "PayCallback", "{\"result\":\"uid=1&password=hunter2\"}", "SDKPay complete with msg : {\"result\":\"uid=1&password=***\"}" },
        { "LogoutCallback", "bye, ticket: T-77; keyboard=us", "Logout with msg : bye, ticket: ***; keyboard=us" },
        { "LoginCallback", "back to:https://host/cb?code=1&auth_token=ab/cd+ef==&lang=zh", "Login with msg : back to:https://host/cb?code=1&auth_token=***&lang=zh" },
        { "LoginCallback", "url: https://host/cb?token=abc", "Login with msg : url: https://host/cb?token=***" },
        { "LoginCallback", "sign=\"a b c\" user=7", "Login with msg : sign=*** user=7" },
        { "DownloadGameCallback", "0", "Download game with msg: 0" },
        { "DownloadGameProgressValueChangeCallback", "12", "Download game progress : 12" },
        { "InstallApkCallback", "-1", "Install apk with msg: -1" },
    };

    [Theory]
    [MemberData(nameof(LoggedLines))]
    public void Listener_lines_carry_the_prefix_and_no_secret_values(string handler, string message, string line)
    {
        Channels.Init("Dev");
        JavaMessages.Send(Listener, handler, message);
        Host.Step();
        // InitCallback also leads to a line mentioning OnInitSDKCompleted, which is left out so
        // that Single finds just the listener's own line. Only the end is compared because a
        // prefix comes before the separator.
        var written = Log.Messages.Single(m => m.Contains(" -- ") && !m.Contains("OnInitSDKCompleted"));
        Assert.EndsWith(" -- " + line, written);
    }

    [Fact]
    public void A_callback_of_a_disposed_VM_is_forgotten_with_a_warning()
    {
        Channels.Init("Dev");
        var vm = new LuaVm();
        vm.DoString("function done() end function progress(p) end");
        var done = vm.Globals.GetFunction("done")!.CreateDelegate<Action>();
        var progress = vm.Globals.GetFunction("progress")!.CreateDelegate<Action<int>>();
        Channels.StartDownloadGame("http://host/g.apk", done, done, progress, "g.apk");
        vm.Dispose();
        Channels.OnDownloadGameProgressValueChange(3);
        Channels.OnDownloadGameProgressValueChange(4);
        Channels.OnDownloadGameFinished(true);
        // Three results produce two warnings. The progress callback warns at 3 and is dropped, so
        // 4 passes silently; the finish callback then warns once for itself.
        Assert.Equal(2, Log.OfType(LogType.Warning).Count(w => w.Condition.Contains("script VM is gone")));
    }

    [Fact]
    public void FuncCall_calls_the_current_activity_and_logs_any_failure()
    {
        var args = new List<object?[]>();
        JavaPlayer.CurrentActivity!.DefineMethod("login", a => { args.Add(a); return null; });
        AndroidSDKHelper.FuncCall("login", "a", 1);
        Assert.Equal(["a", 1], args.Single());
        AndroidSDKHelper.FuncCall("pay", "x");
        Assert.Contains(Log.Messages, m => m.Contains("call sdk get exception methodName:pay message: "));
    }
}
