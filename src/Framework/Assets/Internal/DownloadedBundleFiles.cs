namespace AssetBundles.Internal;

/// <summary>
/// The names of the bundle files in the persistent "AssetBundles" folder, listed once instead of asking
/// the file system at every request. Listed again after an install moved files into place, when a
/// manifest is installed, and when the folder itself changes. A name listed here whose file has gone
/// since is harmless: the requester then reads the packaged copy.
/// </summary>
internal static class DownloadedBundleFiles
{
    private sealed record Listing(string Folder, HashSet<string> Names);

    private static volatile Listing? s_listing;

    public static bool Contains(string name)
    {
        var folder = AssetBundleUtility.GetPersistentDataPath();
        var listing = s_listing;
        if (listing is null || listing.Folder != folder) s_listing = listing = new Listing(folder, List(folder));
        return listing.Names.Contains(name);
    }

    /// <summary>Files were added or removed: the next request lists the folder again. Any thread.</summary>
    public static void Forget() => s_listing = null;

    private static HashSet<string> List(string folder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return names;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                names.Add(Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"The downloaded bundles in {folder} cannot be listed ({e.Message}); using the packaged ones");
        }
        return names;
    }
}
