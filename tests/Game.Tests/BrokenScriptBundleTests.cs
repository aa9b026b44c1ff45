/*
 * Starts the game on a private copy of the packaged data, after spoiling one script bundle or
 * changing the script key, and expects a logged error plus the on-screen notice. The copy is made
 * before the base constructor runs, the test method then damages it, and Dispose deletes it. The
 * key lives in a process-wide environment variable, so it is put back after each case.
 */
using Engine.Assets;
using Engine.Core;

namespace Game.Tests;

/// <summary>A start whose script bundles are damaged stops with a logged error and a notice, never on a silent blank window.</summary>
public sealed class BrokenScriptBundleTests : GameTest
{
    public BrokenScriptBundleTests() : base(DamagedCopy()) { }

    /// <summary>
    /// Static because it runs as an argument to the base constructor, before the instance exists.
    /// The copy is still intact here, and its GUID name keeps cases apart.
    /// </summary>
    private static string DamagedCopy()
    {
        var folder = Path.Combine(Path.GetTempPath(), "game-tests-damaged-" + Guid.NewGuid().ToString("N"));
        GameFiles.CopyFolder(GameFiles.Packaged, folder);
        return folder;
    }

    private string Platform => Define.streamingAssetsPath;

    /// <summary>
    /// Each row pairs a case of the switch below with a fragment that one logged error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "garbage", "the script bundles could not be opened" },
        { "truncated", "the script bundles could not be opened" },
        { "duplicate", "is in the script bundles twice" },
        { "wrong key", "does not decrypt with the script key" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_script_bundle_is_reported_and_the_notice_says_the_game_cannot_start(string damage, string error)
    {
        var luaBundle = Path.Combine(Platform, LuaVmManager.LuaAssetbundleName);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(luaBundle, "this is not a bundle");
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(luaBundle);
                // Keeps only the first half, rounded down: 1001 bytes become 500.
                File.WriteAllBytes(luaBundle, bytes[..(bytes.Length / 2)]);
                break;
            case "duplicate":
                // The configuration bundle brings a script of the same name as one in the script bundle.
                var writer = new BundleWriter(LuaVmManager.ConfigAssetbundleStem);
                writer.AddBytes("Assets/GameRes/Lua/GameMain.lua.bytes", "GameMain = {}"u8.ToArray());
                writer.WriteFile(Path.Combine(Platform, LuaVmManager.ConfigAssetbundleStem));
                break;
            case "wrong key":
                // The bundles stay intact here; only the key differs, and ResetKey follows so that
                // the changed variable counts.
                Environment.SetEnvironmentVariable(GameEngine.AESEncrypt.KeyVariable, "Another_key_of_thirty-two_bytes!");
                GameEngine.AESEncrypt.ResetKey();
                break;
        }
        try
        {
            StartAndExpectTheNotice(error);
        }
        finally
        {
            // Null removes the variable, and this runs even when an assertion throws, so later
            // tests do not inherit the wrong key.
            Environment.SetEnvironmentVariable(GameEngine.AESEncrypt.KeyVariable, null);
            GameEngine.AESEncrypt.ResetKey();
        }
    }

    private void StartAndExpectTheNotice(string error)
    {

        Scenes.LoadScene(Program.StartScene);
        // The notice is awaited first, so the checks for absent start-up lines look at a start
        // that has already failed.
        RunUntil(() => UINoticeTip.Instance.IsShowing, "the notice");

        Assert.Contains(Errors, e => e.Contains(error));
        Assert.DoesNotContain(Lines, l => l.Contains("LuaVmManager StartUp use"));
        Assert.DoesNotContain(Lines, l => l.StartsWith("[start] "));
        Assert.False(Manager.HasGameStart);
        var tip = UINoticeTip.Instance.UISceneNode!;
        Assert.True(tip.ActiveInHierarchy);
        Assert.Contains(tip.GetComponentsInChildren<Engine.UI.Text>(), t => t.Value.Contains("游戏无法启动"));
    }

    public override void Dispose()
    {
        // The path is read before the base class tears down, and the folder is deleted only
        // afterwards.
        var packaged = Application.PackagedDataPath;
        base.Dispose();
        try
        {
            Directory.Delete(packaged, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
