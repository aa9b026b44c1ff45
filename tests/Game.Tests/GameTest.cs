using Engine.Core;
using Engine.Scripting;
using Engine.Tests;

namespace Game.Tests;

/// <summary>
/// The game on a headless engine: the repository's content as the data folder, its packed bundles as
/// the packaged folder, a fresh persistent folder, and the framework's statics as at the start of a run.
/// A test starts a scene and steps frames; the scripts' own records are read from the VM.
/// </summary>
public abstract class GameTest : EngineTest
{
    protected GameTest() : this(GameFiles.Packaged) { }

    private readonly string _packaged;

    protected GameTest(string packaged)
    {
        _packaged = packaged;
        PrepareRun();
    }

    /// <summary>The next run of the game: a fresh engine over the same folders (the persistent one keeps what the last run wrote).</summary>
    protected void StartNewRun()
    {
        Runtime.Reset();
        PrepareRun();
    }

    private void PrepareRun()
    {
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", _packaged, "--data", GameFiles.Content]);
        Define.Reset();
        UserData.Reset();
        URLSetting.RES_DOWNLOAD_URL = null;
        LuaVmManager._textAssetMap.Clear();
        LuaVmManager.ResetEntryNames();
        // The loading screen and the notice are plain singletons: they outlive an engine reset.
        UILauncher.Instance.Dispose();
        UINoticeTip.Instance.Dispose();
        GameContent.Register();
        Log.Clear();
    }

    /// <summary>The VM manager; asking for it before the launcher has created it would create it early, so it must exist.</summary>
    protected static LuaVmManager Manager => Node.FindActiveComponent<LuaVmManager>() ?? throw new InvalidOperationException("the launcher has not created the VM manager");

    protected static LuaVm Vm => Manager.luaEnv ?? throw new InvalidOperationException("there is no Lua VM");

    /// <summary>Runs a Lua expression in the game's VM and returns its value.</summary>
    protected static object? Lua(string expression) => Vm.DoString("return " + expression)[0];

    /// <summary>A Lua list of strings, joined with ",".</summary>
    protected static string LuaList(string expression) => (string)Lua($"table.concat({expression}, ',')")!;

    protected string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();

    /// <summary>The log lines, in order.</summary>
    protected string[] Lines => Log.Messages.ToArray();

    /// <summary>Starts <paramref name="scene"/> and steps frames until <paramref name="done"/> holds; fails the test after a real-time limit.</summary>
    protected void StartAndRunUntil(string scene, Func<bool> done)
    {
        Scenes.LoadScene(scene);
        RunUntil(done, $"starting {scene}");
    }

    /// <summary>
    /// Steps frames (with a short real pause, for downloads and scene reads on other threads) until
    /// <paramref name="done"/> holds. The limit only turns a hang into a failure: a start with an
    /// update and a restart can take many seconds on a loaded machine.
    /// </summary>
    protected void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what} did not finish; the log ends:\n{string.Join("\n", Lines.TakeLast(30))}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>True once the game script has put the player into the world.</summary>
    protected static bool WorldEntered() =>
        Node.FindActiveComponent<LuaVmManager>() is { HasGameStart: true, luaEnv: not null } && Lua("GameMain and GameMain.WorldLoaded") is true;
}
