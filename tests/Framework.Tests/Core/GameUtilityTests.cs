/*
 * Exercises GameUtility against real files, engine state and UI nodes. File tests build their
 * paths under one tree folder through Path and Write, call a helper, then check both its return
 * value and what is left on disk. The helpers report failure by return value plus an error entry
 * in Log, so the tests read Errors to tell a quiet early result from a logged failure. The later
 * tests set platform, network or touch state first and then ask the helper what it sees; the touch
 * test steps the host after each change of input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Framework.Tests.Core;

public sealed class GameUtilityTests : FrameworkTest
{
    /// <summary>
    /// Evaluated at each use, so the tests depend on Folder giving the same path for the same name
    /// within a test.
    /// </summary>
    private string Tree => Folder("tree");

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the framework type is written out in
    /// full here. Path("a", "b") gives tree/a/b with the platform's separator.
    /// </summary>
    private string Path(params string[] parts) => System.IO.Path.Combine([Tree, .. parts]);

    /// <summary>
    /// Creates the parent folders first, since File.WriteAllText fails when they are missing. The
    /// relative path may hold slashes, as in "sub/c.txt", and the full path is returned for later
    /// checks.
    /// </summary>
    private string Write(string relative, string text = "x")
    {
        var path = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private IEnumerable<LogEntry> Errors => Log.OfType(LogType.Error);

    [Fact]
    public void Safe_writes_create_missing_folders_and_read_back_what_they_wrote()
    {
        // None of the folders a, b, c and d exist yet, so each write succeeds only if the helper
        // makes them.
        Assert.True(GameUtility.SafeWriteAllBytes(Path("a", "b", "bytes.bin"), [1, 2, 3]));
        Assert.True(GameUtility.SafeWriteAllLines(Path("c", "lines.txt"), ["one", "二"]));
        Assert.True(GameUtility.SafeWriteAllText(Path("d", "text.txt"), "文本"));

        Assert.Equal([1, 2, 3], GameUtility.SafeReadAllBytes(Path("a", "b", "bytes.bin")));
        Assert.Equal(["one", "二"], GameUtility.SafeReadAllLines(Path("c", "lines.txt"))!);
        Assert.Equal("文本", GameUtility.SafeReadAllText(Path("d", "text.txt")));
        // A UTF-8 byte order mark starts with 0xEF, while the first character of this text encodes
        // to bytes starting with 0xE6. The read-back above can't show the difference, because text
        // readers drop the mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Path("d", "text.txt"))[0]);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Fixes the results for input that gives the helper nothing to do. Writes and copies return
    /// false and reads return null, while clearing or deleting something absent counts as success.
    /// </summary>
    [Fact]
    public void Empty_paths_and_missing_files_give_the_early_results_without_logging()
    {
        Assert.False(GameUtility.SafeWriteAllBytes("", [1]));
        Assert.False(GameUtility.SafeWriteAllLines("", ["a"]));
        Assert.False(GameUtility.SafeWriteAllText("", "a"));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllLines(Path("missing")));
        Assert.Null(GameUtility.SafeReadAllText(Path("missing")));
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.True(GameUtility.SafeDeleteDir(""));
        Assert.True(GameUtility.SafeDeleteFile(""));
        Assert.True(GameUtility.SafeDeleteFile(Path("missing")));
        Assert.False(GameUtility.SafeRenameFile("", Path("x")));
        // Rename and copy differ on a missing source: rename returns true and copy returns false.
        // Callers that test the result see that difference.
        Assert.True(GameUtility.SafeRenameFile(Path("missing"), Path("x")));
        Assert.False(GameUtility.SafeCopyFile("", Path("x")));
        Assert.False(GameUtility.SafeCopyFile(Path("missing"), Path("x")));

        // The rename that returned true must not have produced a destination out of nothing.
        Assert.False(File.Exists(Path("x")));
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    // A path below a plain file can never be created, whoever runs the tests.
    public static TheoryData<string, Func<string, string, bool>> Failures => new()
    {
        { "SafeWriteAllBytes failed! path = {0} with err = ", (blocked, _) => GameUtility.SafeWriteAllBytes(blocked, [1]) },
        { "SafeWriteAllLines failed! path = {0} with err = ", (blocked, _) => GameUtility.SafeWriteAllLines(blocked, ["a"]) },
        { "SafeWriteAllText failed! path = {0} with err = ", (blocked, _) => GameUtility.SafeWriteAllText(blocked, "a") },
        { "SafeClearDir failed! path = {0} with err = ", (blocked, _) => GameUtility.SafeClearDir(blocked) },
        { "SafeRenameFile failed! path = {1} with err: ", (_, source) => GameUtility.SafeRenameFile(source, System.IO.Path.GetDirectoryName(source)!) },
    };

    /// <summary>
    /// Each row pairs the start of the expected message with an operation. In the message, {0} is
    /// the blocked path and {1} the source file; the rename row uses {1} because its operation
    /// ignores the blocked path and tries to rename the source onto its own parent folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_logged_with_its_message_and_returns_false(string expectedStart, Func<string, string, bool> operation)
    {
        var file = Write("plain.txt");
        var blocked = Path("plain.txt", "below", "target");
        var source = Write("sub/source.txt");

        Assert.False(operation(blocked, source));

        var error = Assert.Single(Errors);
        // Compares the start alone, because the text after it comes from the system's exception
        // and varies by platform and language.
        Assert.StartsWith(string.Format(expectedStart, blocked, source), error.Condition);
        // The plain file in the way must survive, so a helper can't clear the path by deleting it.
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_failed_copy_is_logged_with_both_paths()
    {
        // The source doubles as the obstacle: the destination lies below from.txt, so its folder
        // can't be made.
        var from = Write("from.txt");
        var to = Path("from.txt", "to.txt");

        Assert.False(GameUtility.SafeCopyFile(from, to));

        // The label "formFile" is matched letter for letter, so changing the spelling in the
        // logged text breaks this check.
        Assert.StartsWith($"SafeCopyFile failed! formFile = {from}, toFile = {to}, with err = ", Assert.Single(Errors).Condition);
    }

    [Fact]
    public void Rename_replaces_an_existing_destination()
    {
        var source = Write("source.txt", "new");
        var dest = Write("dest.txt", "old");
        // Windows refuses to delete or overwrite a read-only file, so the helper has to deal with
        // the attribute before it can replace the destination.
        File.SetAttributes(dest, FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeRenameFile(source, dest));

        Assert.False(File.Exists(source));
        Assert.Equal("new", File.ReadAllText(dest));
    }

    [Fact]
    public void Copy_replaces_the_destination_and_leaves_no_temporary_file()
    {
        var from = Write("from.txt", "new");
        // The old text is longer than the new one on purpose. Writing over it without truncating
        // would leave "new and longer" instead of "new".
        var to = Write("deep/to.txt", "old and longer");

        Assert.True(GameUtility.SafeCopyFile(from, to));
        // Here the destination folder is missing and has to be made by the copy.
        Assert.True(GameUtility.SafeCopyFile(from, Path("made", "copy.txt")));

        Assert.Equal("new", File.ReadAllText(to));
        Assert.Equal("new", File.ReadAllText(Path("made", "copy.txt")));
        // One file in the folder means just to.txt; a temporary file left beside it would make
        // two.
        Assert.Single(Directory.GetFiles(Path("deep")));
    }

    /// <summary>
    /// Covers the two things that make a recursive delete go wrong: read-only files, which Windows
    /// won't delete as they are, and links, which a careless walk would follow into a folder
    /// outside the tree being removed.
    /// </summary>
    [Fact]
    public void Clearing_and_deleting_folders_remove_read_only_files_but_not_what_links_point_to()
    {
        var outside = Write("outside/keep.txt", "keep");
        var readOnly = Write("victim/sub/locked.txt");
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        // If the clear followed this link it would delete outside/keep.txt, which the last
        // assertion reads. Creating a link on Windows needs developer mode or raised rights,
        // without which this line throws.
        Directory.CreateSymbolicLink(Path("victim", "link"), Path("outside"));

        Assert.True(GameUtility.SafeClearDir(Path("victim")));
        // Clearing keeps the folder itself but removes the link entry along with the rest.
        Assert.Empty(Directory.GetFileSystemEntries(Path("victim")));
        // Puts a file back so that the delete has to handle a folder that isn't empty.
        Write("victim/again.txt");
        Assert.True(GameUtility.SafeDeleteDir(Path("victim")));
        Assert.False(Directory.Exists(Path("victim")));
        var file = Write("gone.txt");
        File.SetAttributes(file, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeDeleteFile(file));

        Assert.False(File.Exists(file));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void Folder_listings_filter_by_extension_and_pattern()
    {
        // The upper-case extension shows that the ".txt" filter ignores case, both when it
        // includes and when it excludes.
        Write("a.TXT");
        Write("b.lua");
        Write("sub/c.txt");
        Write("sub/deeper/d.png");

        // Makes results comparable across machines: paths become relative to the tree, use forward
        // slashes and are sorted by ordinal value, since file systems promise no listing order.
        // Upper case sorts before lower case, so "a.TXT" comes first. A null result throws here.
        string[] Names(string[]? paths) => paths!.Select(p => System.IO.Path.GetRelativePath(Tree, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(["a.TXT", "b.lua", "sub/c.txt", "sub/deeper/d.png"], Names(GameUtility.GetAllFilesInFolder(Tree)));
        // The list overload takes extensions with their dot; the string overload two lines down
        // takes a search pattern. Both go into subfolders.
        Assert.Equal(["a.TXT", "sub/c.txt"], Names(GameUtility.GetSpecifyFilesInFolder(Tree, [".txt"])));
        Assert.Equal(["b.lua", "sub/deeper/d.png"], Names(GameUtility.GetSpecifyFilesInFolder(Tree, [".txt"], exclude: true)));
        Assert.Equal(["sub/deeper/d.png"], Names(GameUtility.GetSpecifyFilesInFolder(Tree, "*.png")));
        // The listed folder isn't part of its own result.
        Assert.Equal(["sub", "sub/deeper"], Names(GameUtility.GetAllDirsInFolder(Tree)));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", [".txt"]));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", "*"));
    }

    /// <summary>
    /// Only the last extension counts, so "c.tar.GZ" gives ".gz", and a name without a dot gives an
    /// empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData("a/b.TXT", ".txt")]
    [InlineData("a/b", "")]
    [InlineData("a.b/c.tar.GZ", ".gz")]
    public void Extensions_come_with_their_dot_in_lower_case(string path, string expected)
    {
        Assert.Equal(expected, GameUtility.GetFileExtension(path));
    }

    [Fact]
    public void Path_forms_convert_and_data_folder_paths_become_asset_paths()
    {
        Assert.Equal("a/b/c", GameUtility.FormatToEnginePath(@"a\b/c"));
        Assert.Equal(@"a\b\c", GameUtility.FormatToSysFilePath(@"a/b\c"));
        // The data folder's path is replaced by "Assets" and the rest is kept, so DataPath +
        // "/ui/icon.png" becomes "Assets/ui/icon.png". Paths outside that folder give null.
        Assert.Equal("Assets/ui/icon.png", GameUtility.FullPathToAssetPath(Application.DataPath + "/ui/icon.png"));
        Assert.Null(GameUtility.FullPathToAssetPath(Tree + "/icon.png"));
        Assert.Equal("Assets", GameUtility.FullPathToAssetPath(Application.DataPath));
        // A sibling folder whose name starts like the data folder's is outside it.
        Assert.Null(GameUtility.FullPathToAssetPath(Application.DataPath + "2/ui/icon.png"));
    }

    [Fact]
    public void Folders_for_files_and_folders_are_made_when_needed_and_lines_are_appended()
    {
        // Makes the folder "one" but not the file, whose first line is written by Appline below.
        GameUtility.CheckFileAndCreateDirWhenNeeded(Path("one", "file.txt"));
        GameUtility.CheckDirAndCreateWhenNeeded(Path("two", "three"));
        // The two calls with an empty path assert nothing; they pass by not throwing.
        GameUtility.CheckFileAndCreateDirWhenNeeded("");
        GameUtility.CheckDirAndCreateWhenNeeded("");
        GameUtility.Appline(Path("one", "file.txt"), "第一");
        GameUtility.Appline(Path("one", "file.txt"), "second");

        Assert.True(Directory.Exists(Path("one")));
        Assert.True(Directory.Exists(Path("two", "three")));
        // The exact text proves that the second call added to the file instead of replacing it,
        // and that each line ends with the platform's line break.
        Assert.Equal($"第一{Environment.NewLine}second{Environment.NewLine}", File.ReadAllText(Path("one", "file.txt")));
    }

    /// <summary>
    /// Builds Root with the children First and Target, and a second Target below First. A
    /// breadth-first search would return the direct child, so the first assertion tells the two
    /// orders apart.
    /// </summary>
    [Fact]
    public void The_child_search_goes_depth_first_before_later_siblings()
    {
        var root = new Node("Root");
        var first = new Node("First");
        first.Transform.SetParent(root.Transform);
        var grandchild = new Node("Target");
        grandchild.Transform.SetParent(first.Transform);
        var later = new Node("Target");
        later.Transform.SetParent(root.Transform);

        Assert.Same(grandchild.Transform, GameUtility.FindChildRecursion(root.Transform, "Target"));
        // Takes the deeper node out of the match, so the search has to leave First's branch and go
        // on to the later sibling.
        grandchild.Name = "Renamed";
        Assert.Same(later.Transform, GameUtility.FindChildRecursion(root.Transform, "Target"));
        // Names are compared with case, and the starting node isn't a candidate itself.
        Assert.Null(GameUtility.FindChildRecursion(root.Transform, "target"));
        Assert.Null(GameUtility.FindChildRecursion(root.Transform, "Root"));
    }

    [Fact]
    public void Platform_time_stamp_sleep_and_network_helpers_report_the_engine_state()
    {
        Assert.Equal("Windows", GameUtility.GetPlatform());
        Assert.False(GameUtility.IsMobile());
        Application.Platform = RuntimePlatform.Android;
        Assert.Equal("Android", GameUtility.GetPlatform());
        Assert.True(GameUtility.IsMobile());

        // Reading the clock before and after brackets the stamp, so the test holds even when a
        // second ticks over in between.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long stamp = long.Parse(GameUtility.GetTimeStamp());
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        GameUtility.NeverSleep();
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        // The reachability override is static and would leak into other tests if an assertion
        // threw, hence the reset in finally.
        try
        {
            Network.ReportedReachability = NetworkReachability.CarrierData;
            Assert.Equal(1, GameUtility.GetInternet());
            Network.ReportedReachability = NetworkReachability.NotReachable;
            Assert.Equal(0, GameUtility.GetInternet());
        }
        finally
        {
            Network.ReportedReachability = null;
        }
    }

    [Fact]
    public void The_first_touch_finds_the_front_most_UI_node_under_it()
    {
        var source = new ManualInputSource();
        Engine.Input.Input.SetSource(source);
        var canvasNode = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        var button = Node.CreateUI("Button").RectTransform!;
        button.SetParent(canvasNode.Transform, keepWorldPose: false);
        button.SizeDelta = new Vector2(100, 100);
        button.Node.AddComponent<Image>();
        // Lays the canvas out at once, so the button has its place and size before the first hit
        // test.
        Canvas.ForceUpdateCanvases();

        // With no touch set, both helpers must say no and the out value must be null.
        Host.Step();
        Assert.False(GameUtility.IsPointerOverUIObject());
        Assert.False(GameUtility.GetPointerOverUIObject(out var none));
        Assert.Null(none);

        source.SetTouch(3, new Vector2(640, 360));
        Host.Step();
        Assert.True(GameUtility.IsPointerOverUIObject());
        Assert.True(GameUtility.GetPointerOverUIObject(out var pressed));
        Assert.Same(button.Node, pressed);

        source.SetTouch(3, new Vector2(10, 10));
        // The same touch has moved off the button, so the earlier hit must not linger in the out
        // value.
        Host.Step();
        Assert.False(GameUtility.GetPointerOverUIObject(out pressed));
        Assert.Null(pressed);
    }
}
