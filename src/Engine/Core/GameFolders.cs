namespace Engine.Core;

/// <summary>
/// The folders that hold the game's own files: the persistent, packaged and data folders of
/// <see cref="Application"/>, the system's temporary folder, and any folder the host adds (a local
/// update set named on the command line). File access on behalf of scripts stays inside them: a path is made absolute (so ".." cannot climb out), must lie under one of the folders,
/// and must not pass through a symbolic link below it (a link could lead anywhere).
/// </summary>
public static class GameFolders
{
    private static readonly List<string> s_added = new();

    /// <summary>
    /// Adds a folder the host trusts, such as a local update set the player named; for the host's start-up
    /// code only (scripts do not reach this class). Main thread, before the scripts start.
    /// </summary>
    public static void Add(string folder)
    {
        lock (s_added) s_added.Add(Path.GetFullPath(folder));
    }

    /// <summary>Forgets the added folders (tests).</summary>
    internal static void Reset()
    {
        lock (s_added) s_added.Clear();
    }

    /// <summary>
    /// True when <paramref name="path"/> may be used; otherwise an error naming <paramref name="operation"/>
    /// and the reason goes to the engine log and the result is false.
    /// </summary>
    public static bool Allows(string? path, string operation)
    {
        string? refusal = Refusal(path);
        if (refusal is null) return true;
        EngineLog.LogError($"{operation}: \"{path}\" {refusal}; refused");
        return false;
    }

    /// <summary>Null when <paramref name="path"/> lies inside a game folder without a link on the way; else why not.</summary>
    public static string? Refusal(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "is empty";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a valid path";
        }
        foreach (string root in Roots())
        {
            if (!IsUnder(full, root)) continue;
            return FirstLink(root, full) is { } link ? $"passes through the link \"{link}\"" : null;
        }
        return "is outside the game's folders";
    }

    private static IEnumerable<string> Roots()
    {
        yield return Application.ResolvedPersistentDataPath;
        yield return Application.PackagedDataPath;
        yield return Application.DataPath;
        yield return Path.GetTempPath();
        string[] added;
        lock (s_added) added = [.. s_added];
        foreach (string folder in added) yield return folder;
    }

    private static bool IsUnder(string full, string root)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full.StartsWith(root, StringComparison.Ordinal) &&
               (full.Length == root.Length || full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The first symbolic link between <paramref name="root"/> and <paramref name="full"/> (inclusive), or null.</summary>
    private static string? FirstLink(string root, string full)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string current = root;
        foreach (string part in full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget is not null) return current;
        }
        return null;
    }
}
