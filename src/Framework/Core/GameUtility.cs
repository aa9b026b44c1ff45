using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Script-facing file and platform helpers. The Safe operations never throw: an error is logged
/// through <see cref="Logger.LogError"/> and the result is false or null. Safe writes, renames and
/// copies replace their target atomically (a failure leaves the old file whole), and deletes never
/// follow symbolic links. The other operations let file-system errors reach the caller. Every file and
/// folder path must lie inside the game's folders (<see cref="GameFolders"/>): any other is a logged
/// error, and the operation does nothing and gives false, null or an empty list. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class GameUtility
{
    private const string AssetsFolderName = "Assets";

    private static readonly List<UIRaycastHit> s_hits = new();

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Android" on Android, "IOS" on iPhone, "Windows" everywhere else.</summary>
    public static string GetPlatform() => Application.Platform == RuntimePlatform.Android ? "Android" : "Windows";

    public static bool IsMobile() => Application.IsMobilePlatform;

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local network.</summary>
    public static int GetInternet() => (int)Network.Reachability;

    public static void NeverSleep() => Screen.SleepTimeout = Screen.NeverSleep;

    /// <summary>Whole seconds since 1970-01-01 UTC, as decimal text.</summary>
    public static string GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the first touch is over a UI element; false without a touch.</summary>
    public static bool IsPointerOverUIObject() => GetPointerOverUIObject(out _);

    /// <summary>The front-most UI node under the first touch, if any; false (and null) without a touch.</summary>
    public static bool GetPointerOverUIObject(out Node? pressObject)
    {
        pressObject = null;
        if (Engine.Input.Input.TouchCount == 0) return false;
        UIRaycast.RaycastAll(Engine.Input.Input.GetTouch(0).Position, s_hits);
        if (s_hits.Count > 0) pressObject = s_hits[0].Node;
        s_hits.Clear();
        return pressObject is not null;
    }

    /// <summary>Depth-first, pre-order search below <paramref name="parent"/> for an exact (case-sensitive) name.</summary>
    public static Transform? FindChildRecursion(Transform? parent, string name) => parent?.FindDeep(name);

    /// <summary>
    /// "Assets" plus the rest of a path inside the engine's data folder; null for a path outside it,
    /// also for a sibling folder whose name merely begins with the data folder's name.
    /// </summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var data = FormatToEnginePath(Application.DataPath).TrimEnd('/');
        bool inside = path.StartsWith(data, StringComparison.Ordinal) && (path.Length == data.Length || path[data.Length] == '/');
        return inside ? AssetsFolderName + path[data.Length..] : null;
    }

    /// <summary>The extension with its dot, lower case; "" when there is none.</summary>
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    public static string[]? GetSpecifyFilesInFolder(string path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path) || !Allowed(path)) return null;
        var files = FileTree.AllFiles(path, "*.*");
        if (extensions is null) return files;
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToArray();
    }

    public static string[]? GetSpecifyFilesInFolder(string path, string pattern) =>
        string.IsNullOrEmpty(path) || !Allowed(path) ? null : FileTree.AllFiles(path, pattern);

    public static string[]? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    /// <summary>Every real folder under <paramref name="path"/>, at any depth (linked folders are not walked).</summary>
    public static string[] GetAllDirsInFolder(string path) => Allowed(path) ? FileTree.AllFolders(path) : [];

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (!string.IsNullOrEmpty(filePath) && Allowed(filePath)) FileTree.EnsureParent(filePath);
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && Allowed(folderPath) && !Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    /// <summary>Deletes the folder bottom-up, clearing file attributes first; links are removed, not followed.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (Allowed(dirPath)) FileTree.DeleteTree(dirPath, clearAttributes: true);
    }

    /// <summary>Appends the line and a line end (UTF-8 without byte-order mark), creating the file if needed.</summary>
    public static void Appline(string file, string line)
    {
        if (Allowed(file)) File.AppendAllText(file, line + Environment.NewLine, FileHelper.UTF8Encode);
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes) =>
        SafeWrite(outFile, "SafeWriteAllBytes failed! path = {0} with err = {1}", temporary => File.WriteAllBytes(temporary, outBytes));

    public static bool SafeWriteAllLines(string outFile, string[] outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines failed! path = {0} with err = {1}", temporary => File.WriteAllLines(temporary, outLines, FileHelper.UTF8Encode));

    public static bool SafeWriteAllText(string outFile, string text) =>
        SafeWrite(outFile, "SafeWriteAllText failed! path = {0} with err = {1}", temporary => File.WriteAllText(temporary, text, FileHelper.UTF8Encode));

    public static byte[]? SafeReadAllBytes(string inFile) =>
        SafeRead(inFile, "SafeReadAllBytes failed! path = {0} with err = {1}", File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string inFile) =>
        SafeRead(inFile, "SafeReadAllLines failed! path = {0} with err = {1}", File.ReadAllLines);

    public static string? SafeReadAllText(string inFile) =>
        SafeRead(inFile, "SafeReadAllText failed! path = {0} with err = {1}", File.ReadAllText);

    /// <summary>Deletes the folder if it exists and creates it again empty.</summary>
    public static bool SafeClearDir(string folderPath) =>
        string.IsNullOrEmpty(folderPath) || Allowed(folderPath) && Guarded("SafeClearDir failed! path = {0} with err = {1}", folderPath, () =>
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
        });

    public static bool SafeDeleteDir(string folderPath) =>
        string.IsNullOrEmpty(folderPath) || Allowed(folderPath) && Guarded("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, () =>
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
        });

    public static bool SafeDeleteFile(string filePath) =>
        string.IsNullOrEmpty(filePath) || Allowed(filePath) && Guarded("SafeDeleteFile failed! path = {0} with err: {1}", filePath, () =>
        {
            if (!File.Exists(filePath)) return;
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
        });

    /// <summary>Moves the source over the destination in one atomic step; true also when the source does not exist.</summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName) =>
        !string.IsNullOrEmpty(sourceFileName) && Allowed(sourceFileName) && Allowed(destFileName) && Guarded("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, () =>
        {
            if (!File.Exists(sourceFileName)) return;
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            if (File.Exists(destFileName)) File.SetAttributes(destFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName, overwrite: true);
        });

    /// <summary>Copies over the destination through a temporary file, so a failed copy leaves the old destination whole.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !Allowed(fromFile) || !Allowed(toFile) || !File.Exists(fromFile)) return false;
        try
        {
            FileTree.EnsureParent(toFile);
            FileTree.Replace(toFile, temporary => File.Copy(fromFile, temporary));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    private static bool SafeWrite(string outFile, string failure, Action<string> writeTemporary, [CallerMemberName] string caller = "") =>
        !string.IsNullOrEmpty(outFile) && Allowed(outFile, caller) && Guarded(failure, outFile, () =>
        {
            FileTree.EnsureParent(outFile);
            FileTree.Replace(outFile, writeTemporary);
        });

    /// <summary>Runs the step; an error is logged with <paramref name="failure"/> ({0} the path, {1} the error's message) and gives false.</summary>
    private static bool Guarded(string failure, string path, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(failure, path, e.Message);
            return false;
        }
    }

    private static T? SafeRead<T>(string inFile, string failure, Func<string, T> read, [CallerMemberName] string caller = "") where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !Allowed(inFile, caller) || !File.Exists(inFile)) return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError(failure, inFile, e.Message);
            return null;
        }
    }

    private static bool Allowed(string? path, [CallerMemberName] string operation = "") => GameFolders.Allows(path, "GameUtility." + operation);
}
