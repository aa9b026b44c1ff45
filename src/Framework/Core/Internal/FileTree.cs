/// <summary>
/// Folder walks that never follow symbolic links: a link is an entry of its own folder (deleted as a
/// link, never descended into), so a walk cannot leave its tree or loop. Whole-file writes go through
/// a temporary file beside the target and an atomic replace, so a failed write never leaves a torn file.
/// </summary>
internal static class FileTree
{
    public const string TemporaryInfix = ".writing-";

    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>The sub-folders directly in <paramref name="dir"/> that are real folders, not links.</summary>
    public static IEnumerable<string> RealSubFolders(string dir) => Directory.GetDirectories(dir).Where(d => !IsLink(d));

    /// <summary>Every file matching <paramref name="pattern"/> in <paramref name="dir"/> and its real sub-folders.</summary>
    public static string[] AllFiles(string dir, string pattern)
    {
        var files = new List<string>();
        CollectFiles(dir, pattern, files);
        return files.ToArray();
    }

    /// <summary>Every real folder below <paramref name="dir"/>, at any depth, each before its own sub-folders.</summary>
    public static string[] AllFolders(string dir)
    {
        var folders = new List<string>();
        CollectFolders(dir, folders);
        return folders.ToArray();
    }

    /// <summary>Deletes the folder's files, links and sub-folders; the folder itself stays.</summary>
    public static void DeleteContents(string dir, bool clearAttributes)
    {
        foreach (var file in Directory.GetFiles(dir)) DeleteEntry(file, clearAttributes);
        foreach (var sub in Directory.GetDirectories(dir))
        {
            if (IsLink(sub)) DeleteEntry(sub, clearAttributes);
            else DeleteTree(sub, clearAttributes);
        }
    }

    /// <summary>Deletes the folder bottom-up; a link given as the folder is removed as a link.</summary>
    public static void DeleteTree(string dir, bool clearAttributes)
    {
        if (IsLink(dir))
        {
            DeleteEntry(dir, clearAttributes);
            return;
        }
        DeleteContents(dir, clearAttributes);
        Directory.Delete(dir);
    }

    /// <summary>Writes the file's new content through a temporary file and replaces the file atomically.</summary>
    public static void Replace(string path, Action<string> writeTemporary)
    {
        var full = Path.GetFullPath(path);
        var temporary = full + TemporaryInfix + Guid.NewGuid().ToString("N");
        try
        {
            writeTemporary(temporary);
            if (File.Exists(full)) File.SetAttributes(full, FileAttributes.Normal);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            if (File.Exists(temporary)) File.Delete(temporary);
            throw;
        }
    }

    public static void EnsureParent(string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
    }

    /// <summary>Whether <paramref name="path"/> (links resolved) lies inside <paramref name="root"/>.</summary>
    public static bool ResolvesInside(string root, string path)
    {
        var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return target.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static void CollectFiles(string dir, string pattern, List<string> into)
    {
        into.AddRange(Directory.GetFiles(dir, pattern));
        foreach (var sub in RealSubFolders(dir)) CollectFiles(sub, pattern, into);
    }

    private static void CollectFolders(string dir, List<string> into)
    {
        foreach (var sub in RealSubFolders(dir))
        {
            into.Add(sub);
            CollectFolders(sub, into);
        }
    }

    private static void DeleteEntry(string path, bool clearAttributes)
    {
        var info = new FileInfo(path);
        if (clearAttributes && info.LinkTarget is null) info.Attributes = FileAttributes.Normal;
        if (Directory.Exists(path) && info.LinkTarget is not null && OperatingSystem.IsWindows()) Directory.Delete(path);
        else info.Delete();
    }
}
