/*
 * Exercises FileHelper on real files below a per-test "tree" folder: listing, digests, reading and
 * writing, copying, pruning and path formatting. Write builds the input files and Names turns
 * result paths into sorted relative ones, so expectations can be short literal lists. Several
 * tests also pin how failures show, since some calls log, some return null and others throw. The
 * link tests make sure that walking, copying and deleting stay inside the given folder.
 */
using System.Text;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class FileHelperTests : FrameworkTest
{
    private string Tree => Folder("tree");

    /// <summary>
    /// Creates missing parent folders, so "sub/c.txt" needs no setup of its own, and returns the
    /// full path for later checks.
    /// </summary>
    private string Write(string relative, string text = "x")
    {
        var path = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Directory listings have no guaranteed order and use the platform's separator, so paths are
    /// sorted ordinally and given forward slashes before comparison.
    /// </summary>
    private static string[] Names(IEnumerable<string> paths, string root) =>
        paths.Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// An empty or null suffix means no filter, and "txt" and ".txt" select the same files.
    /// </summary>
    [Theory]
    [InlineData("txt", SearchOption.TopDirectoryOnly, new[] { "a.txt" })]
    [InlineData(".txt", SearchOption.TopDirectoryOnly, new[] { "a.txt" })]
    [InlineData("txt", SearchOption.AllDirectories, new[] { "a.txt", "sub/c.txt" })]
    [InlineData("", SearchOption.TopDirectoryOnly, new[] { "a.txt", "b.lua" })]
    [InlineData(null, SearchOption.AllDirectories, new[] { "a.txt", "b.lua", "sub/c.txt" })]
    public void Child_files_are_listed_by_suffix_with_or_without_its_dot(string? suffix, SearchOption option, string[] expected)
    {
        Write("a.txt");
        Write("b.lua");
        Write("sub/c.txt");

        Assert.Equal(expected, Names(FileHelper.GetAllChildFiles(Tree, suffix, option), Tree));
    }

    [Fact]
    public void Recursive_skips_idea_folders_and_meta_files_and_reports_forward_slashes()
    {
        Write("a.txt");
        Write("a.txt.meta");
        Write(".idea/workspace.xml");
        Write("sub/deeper/b.txt");
        var files = new List<string>();
        var paths = new List<string>();

        FileHelper.Recursive(Tree, files, paths);

        Assert.Equal(["a.txt", "sub/deeper/b.txt"], Names(files, Tree));
        // Folders are reported at each depth, without the root itself and without .idea.
        Assert.Equal(["sub", "sub/deeper"], Names(paths, Tree));
        // Checked on the raw results, because Names would hide a backslash by replacing it.
        Assert.All(files.Concat(paths), p => Assert.DoesNotContain('\\', p));
    }

    [Fact]
    public void Recursive_with_missing_arguments_logs_its_error()
    {
        FileHelper.Recursive("", new List<string>(), new List<string>());
        FileHelper.Recursive(Tree, null, new List<string>());

        // One error for the empty path and one for the null list; neither call throws.
        Assert.Equal(2, Log.OfType(LogType.Error).Count(e => e.Condition == "Recursive 传入的参数错误!"));
    }

    [Fact]
    public void Digest_lists_keep_only_lines_of_one_name_and_one_digest()
    {
        // A line counts only if splitting at the colon gives exactly two parts. The blank line and
        // "nocolon" give one and "x:y:z" gives three, so all three are dropped.
        var map = FileHelper.ReadMD5FromText("a:1\nb:2\n\nnocolon\nx:y:z");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, map);
        // Lines are cut at \n alone, so a list with Windows line ends keeps \r in the digest, and
        // comparing it with a computed digest would fail.
        Assert.Equal("2\r", FileHelper.ReadMD5FromText("b:2\r\n")["b"]);
        Assert.Empty(FileHelper.ReadMD5FromText(null));
        Assert.Empty(FileHelper.ReadMD5Info(Path.Combine(Tree, "missing.txt")));
        // A repeated name throws; neither the first nor the last entry wins.
        Assert.Throws<ArgumentException>(() => FileHelper.ReadMD5FromText("a:1\na:2"));
    }

    [Fact]
    public void Digests_are_lower_case_md5_of_files_and_buffers()
    {
        var path = Write("abc.txt", "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileHelper.GetMD5Hash(path));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileHelper.GetMD5Hash(Array.Empty<byte>()));
        Assert.Null(FileHelper.GetMD5Hash(Path.Combine(Tree, "missing")));
        // The cast picks the byte array overload, as a bare null would fit the string one too.
        Assert.Null(FileHelper.GetMD5Hash((byte[]?)null));
        File.WriteAllText(Path.Combine(Tree, "list.txt"), "abc.txt:900150983cd24fb0d6963f7d28e17f72\n");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileHelper.ReadMD5Info(Path.Combine(Tree, "list.txt"))["abc.txt"]);
    }

    [Fact]
    public void Text_is_written_as_utf8_without_byte_order_mark_into_new_folders()
    {
        var path = Path.Combine(Tree, "new", "folder", "text.txt");

        FileHelper.WriteString(path, "名字\r\nline");

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark; the first character here starts with
        // 0xE5.
        Assert.NotEqual(0xEF, bytes[0]);
        // Where the platform newline is \r\n the text is stored with \n, and elsewhere its \r\n is
        // kept as given.
        string expected = Environment.NewLine == "\r\n" ? "名字\nline" : "名字\r\nline";
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        Assert.Equal(expected, FileHelper.ReadString(path));
        // The target must be the only file in its folder, so a write may leave no helper file
        // beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Reads_drop_a_byte_order_mark_and_give_null_for_a_missing_file()
    {
        var path = Path.Combine(Tree, "bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);

        Assert.Equal("hi", FileHelper.ReadString(path));
        // Raw reads keep the mark: 3 mark bytes plus 2 letters make 5, while ReadString returns
        // only the letters.
        Assert.Equal(5, FileHelper.ReadBytes(path)!.Length);
        Assert.Equal(5, FileHelper.GetFileSize(path));
        Assert.Equal(5f / 1024f, FileHelper.GetFileSizeKB(path));
        Assert.Null(FileHelper.ReadString(Path.Combine(Tree, "none.txt")));
        Assert.Null(FileHelper.ReadBytes(Path.Combine(Tree, "none.txt")));
        // Unlike the two reads above, asking for the size of a missing file throws.
        Assert.Throws<FileNotFoundException>(() => FileHelper.GetFileSize(Path.Combine(Tree, "none.txt")));
    }

    [Fact]
    public void Bytes_replace_the_whole_file()
    {
        // The old content is longer than the new, so a write that did not truncate would leave a
        // tail behind.
        var path = Write("data.bin", "a much longer old content");

        FileHelper.WriteBytes(path, [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Tree));
    }

    [Fact]
    public void Folders_are_made_overridden_copied_cleared_and_removed()
    {
        Write("src/a.txt", "a");
        Write("src/a.txt.meta");
        Write("src/.idea/x");
        Write("src/sub/b.txt", "b");
        var src = Path.Combine(Tree, "src");
        var dest = Path.Combine(Tree, "dest");

        FileHelper.CopyDir(src, dest);
        // The .meta file and the .idea folder are not copied.
        Assert.Equal(["a.txt", "sub/b.txt"], Names(Directory.GetFiles(dest, "*", SearchOption.AllDirectories), dest));

        // Mkdir on an existing folder keeps its content; only isOverride empties it.
        FileHelper.Mkdir(dest);
        Assert.True(File.Exists(Path.Combine(dest, "a.txt")));
        FileHelper.Mkdir(dest, isOverride: true);
        Assert.Empty(Directory.GetFileSystemEntries(dest));

        FileHelper.ClearDir(src);
        // ClearDir removes the content and keeps the folder, whereas RmDir below removes both.
        Assert.True(Directory.Exists(src));
        Assert.Empty(Directory.GetFileSystemEntries(src));
        Assert.Throws<DirectoryNotFoundException>(() => FileHelper.ClearDir(Path.Combine(Tree, "none")));

        FileHelper.RmDir(src);
        Assert.False(Directory.Exists(src));
        // There is nothing to assert for an empty path: the test passes if neither call throws.
        FileHelper.RmDir("");
        FileHelper.Mkdir("");
    }

    [Fact]
    public void Copying_a_file_makes_its_folders_and_overwrites_only_when_asked()
    {
        var from = Write("from.txt", "new");
        var to = Path.Combine(Tree, "deep", "to.txt");

        FileHelper.CopyFile(from, to);
        Assert.Equal("new", File.ReadAllText(to));
        File.WriteAllText(to, "old");
        // Refusing to overwrite must also leave the old text untouched, which the next line
        // checks.
        Assert.Throws<IOException>(() => FileHelper.CopyFile(from, to));
        Assert.Equal("old", File.ReadAllText(to));
        FileHelper.CopyFile(from, to, isOverwrite: true);
        Assert.Equal("new", File.ReadAllText(to));
    }

    [Fact]
    public void Pruning_deletes_files_the_reference_folder_does_not_hold()
    {
        Write("ref/keep.txt");
        Write("check/keep.txt");
        var extra = Write("check/extra.txt");
        // Has no counterpart in the reference either, yet it survives: only files directly in the
        // checked folder are compared.
        Write("check/sub/other.txt");

        FileHelper.RidOfUnNecessaryFile(Path.Combine(Tree, "ref"), Path.Combine(Tree, "check"));

        Assert.Equal(["keep.txt", "sub/other.txt"], Names(Directory.GetFiles(Path.Combine(Tree, "check"), "*", SearchOption.AllDirectories), Path.Combine(Tree, "check")));
        Assert.Contains($"删除多余文件：{extra}", Log.Messages);
        Assert.Contains("清除完成！", Log.Messages);
        Assert.Contains($"RidOfUnNecessaryFile, srcPath:{Path.Combine(Tree, "ref")}, checkPath:{Path.Combine(Tree, "check")}", Log.Messages);
    }

    [Fact]
    public void Pruning_against_a_missing_reference_empties_the_folder_and_a_missing_target_is_reported()
    {
        Write("check/a.txt");
        Write("check/sub/b.txt");

        FileHelper.RidOfUnNecessaryFile(Path.Combine(Tree, "none"), Path.Combine(Tree, "check"));
        FileHelper.RidOfUnNecessaryFile(Path.Combine(Tree, "none"), Path.Combine(Tree, "missing"));

        // Everything is deleted, subfolders included, but the folder itself stays; this call would
        // throw if it were gone.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Tree, "check")));
        Assert.Contains("参考路径不存在，删除目标路径整个目录", Log.Messages);
        Assert.Contains("目标路径不存在", Log.Messages);
        // A missing reference or target is reported by plain messages and not as an error.
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Walks_copies_and_deletes_never_follow_links_out_of_their_folder()
    {
        // Lies beside src and not in it, so it can be reached from there only through a link.
        var outside = Write("outside/precious.txt", "keep me");
        Write("src/inside.txt", "in");
        var src = Path.Combine(Tree, "src");
        Directory.CreateSymbolicLink(Path.Combine(src, "linked"), Path.Combine(Tree, "outside"));
        // Points back at its own parent, so a walk that followed it would not come to an end by
        // itself.
        Directory.CreateSymbolicLink(Path.Combine(src, "loop"), src);
        File.CreateSymbolicLink(Path.Combine(src, "secret.txt"), outside);
        File.CreateSymbolicLink(Path.Combine(src, "alias.txt"), Path.Combine(src, "inside.txt"));

        var files = new List<string>();
        FileHelper.Recursive(src, files, new List<string>());
        // Must run before ClearDir empties src, and the copy is then removed to test RmDir on its
        // result as well.
        FileHelper.CopyDir(src, Path.Combine(Tree, "copy"));
        FileHelper.ClearDir(src);
        FileHelper.RmDir(Path.Combine(Tree, "copy"));

        Assert.Equal("keep me", File.ReadAllText(outside));
        // File links are listed like files, even the one pointing outside, but nothing behind the
        // two folder links appears.
        Assert.Equal(["alias.txt", "inside.txt", "secret.txt"], Names(files, src));
        Assert.False(Directory.Exists(Path.Combine(Tree, "copy")));
        Assert.Empty(Directory.GetFileSystemEntries(src));
        // The total over all four calls above, so a change to what any of them warns about shows
        // here.
        Assert.Equal(3, Log.OfType(LogType.Warning).Count());
    }

    [Fact]
    public void A_copy_keeps_links_that_point_inside_the_tree()
    {
        Write("src/inside.txt", "in");
        var src = Path.Combine(Tree, "src");
        File.CreateSymbolicLink(Path.Combine(src, "alias.txt"), Path.Combine(src, "inside.txt"));

        FileHelper.CopyDir(src, Path.Combine(Tree, "copy"));

        // Reading through the copied name must give the target's text, so an inward link may not
        // be skipped or left dangling.
        Assert.Equal("in", File.ReadAllText(Path.Combine(Tree, "copy", "alias.txt")));
    }

    [Fact]
    public void Paths_are_formatted_with_slashes_and_without_trailing_ones()
    {
        Assert.Equal("a/b/c", FileHelper.FormatPath(@"a\b\c\"));
        // All trailing slashes go, not just one.
        Assert.Equal("a/b", FileHelper.FormatPath("a/b//"));
        Assert.True(FileHelper.IsDirectoryExist(Tree));
        // The path exists but is a folder, so the file check must say no.
        Assert.False(FileHelper.IsFileExist(Tree));
        Assert.Equal(Directory.GetCurrentDirectory(), FileHelper.CurrentDirectory);
    }
}
