/*
 * Checks which file paths the game may touch. The constructor sets up three game folders and two
 * symbolic links, then the tests ask Refusal for a reason, where null means allowed, or Allows for
 * a yes or no that also logs the refusal.
 */
using Engine.Core;

namespace Engine.Tests.App;

public class GameFoldersTests : EngineTest
{
    /// <summary>
    /// Lies outside the temp folder, which is allowed below, and carries a random part so that it
    /// matches no real folder. Nothing is created there.
    /// </summary>
    private readonly string _outside = "/var/lib/game-folders-test-" + Guid.NewGuid().ToString("N");

    public GameFoldersTests()
    {
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", Folder("packaged"), "--data", Folder("data")]);
        Directory.CreateDirectory(Folder("persistent/saves"));
        File.CreateSymbolicLink(Folder("persistent/etc-link"), "/etc");
        // The link's target is inside the game's own folder, yet the path is still refused:
        // passing through a link is enough.
        File.CreateSymbolicLink(Folder("persistent/saves/inner-link.txt"), Folder("persistent/saves/real.txt"));
    }

    [Theory]
    [InlineData("persistent/saves/slot1.json", null)]
    [InlineData("packaged/android/lua.ab", null)]
    [InlineData("data/scenes/World.scene.json", null)]
    [InlineData("persistent/../persistent/saves/a", null)]
    [InlineData("persistent/../../../../../etc/passwd", "is outside the game's folders")]
    [InlineData("persistent/etc-link/passwd", "passes through the link")]
    [InlineData("persistent/saves/inner-link.txt", "passes through the link")]
    public void Paths_inside_the_game_folders_pass_and_others_are_refused(string relative, string? refusal)
    {
        string? reason = GameFolders.Refusal(Folder(relative));

        if (refusal is null) Assert.Null(reason);
        else Assert.Contains(refusal, reason);
    }

    [Fact]
    public void Outside_paths_are_refused_with_a_logged_error_until_the_host_adds_their_folder()
    {
        Assert.False(GameFolders.Allows("/etc/hostname", "Test.Read"));
        Assert.False(GameFolders.Allows("", "Test.Read"));
        Assert.Contains("Test.Read: \"/etc/hostname\" is outside the game's folders; refused", Log.Messages);
        Assert.True(GameFolders.Allows(Path.Combine(Path.GetTempPath(), "x"), "Test.Read"));

        Assert.False(GameFolders.Allows(_outside + "/manifest", "Test.Read"));
        GameFolders.Add(_outside);
        Assert.True(GameFolders.Allows(_outside + "/manifest", "Test.Read"));
        // Shares its leading text with the added folder but is not inside it, so a plain prefix
        // comparison would wrongly let it pass.
        Assert.False(GameFolders.Allows(_outside + "-sibling/manifest", "Test.Read"));
    }
}
