using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;

/// <summary>
/// File, folder and digest operations for the framework's own code. Text is UTF-8 without byte-order
/// mark. File-system errors reach the caller, except in <see cref="DeleteFile"/> (logged) and in the
/// reads and digests of a missing file (null or an empty map). Whole-file writes replace the file
/// atomically. Folder walks, copies and deletes never follow symbolic links: a linked folder is
/// neither walked nor copied, a linked file is copied only when it points inside the source tree, and
/// deletes remove the link itself. ".idea" folders and ".meta" files are never walked, copied or listed.
/// Every path must lie inside the game's folders (<see cref="GameFolders"/>): any other path is a logged
/// error and the operation does nothing and gives its failure result (false, null, an empty list or map,
/// -1 for a size). Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class FileHelper
{
    private const string SkippedFolder = ".idea";
    private const string SkippedExtension = ".meta";

    public static readonly UTF8Encoding UTF8Encode = new(encoderShouldEmitUTF8Identifier: false);

    public static bool IsFileExist(string path) => Allowed(path) && File.Exists(path);

    public static bool IsDirectoryExist(string path) => Allowed(path) && Directory.Exists(path);

    public static string CurrentDirectory => Directory.GetCurrentDirectory();

    public static long GetFileSize(string path) => Allowed(path) ? new FileInfo(path).Length : -1;

    public static float GetFileSizeKB(string path) => Allowed(path) ? GetFileSize(path) * (1f / 1024f) : -1;

    /// <summary>Files matching "*" + suffix (suffix empty or starting with ".") or "*." + suffix.</summary>
    public static string[] GetAllChildFiles(string path, string? suffix = "", SearchOption option = SearchOption.AllDirectories)
    {
        if (!Allowed(path)) return [];
        suffix ??= "";
        string pattern = suffix.Length == 0 || suffix.StartsWith('.') ? "*" + suffix : "*." + suffix;
        return option == SearchOption.TopDirectoryOnly ? Directory.GetFiles(path, pattern) : FileTree.AllFiles(path, pattern);
    }

    /// <summary>Backslashes become slashes; trailing slashes are removed.</summary>
    public static string FormatPath(string path) => path.Replace('\\', '/').TrimEnd('/');

    /// <summary>Depth-first walk: files (no ".meta") into <paramref name="files"/>, folders (no ".idea") into <paramref name="paths"/>, slashes forward.</summary>
    public static void Recursive(string path, List<string>? files, List<string>? paths)
    {
        if (string.IsNullOrEmpty(path) || files is null || paths is null)
        {
            EngineLog.LogError("Recursive 传入的参数错误!");
            return;
        }
        if (!Allowed(path)) return;
        foreach (var file in Directory.GetFiles(path))
        {
            if (Path.GetExtension(file) == SkippedExtension) continue;
            files.Add(file.Replace('\\', '/'));
        }
        foreach (var dir in FileTree.RealSubFolders(path))
        {
            if (Path.GetFileName(dir) == SkippedFolder) continue;
            paths.Add(dir.Replace('\\', '/'));
            Recursive(dir, files, paths);
        }
    }

    /// <summary>Deletes the file if it exists; an error is logged (its message alone), never thrown.</summary>
    public static void DeleteFile(string path)
    {
        if (!Allowed(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    /// <summary>Deletes the files directly in <paramref name="checkPath"/> that <paramref name="srcPath"/> does not hold; sub-folders are not compared.</summary>
    public static void RidOfUnNecessaryFile(string srcPath, string checkPath)
    {
        EngineLog.Log(string.Format("RidOfUnNecessaryFile, srcPath:{0}, checkPath:{1}", srcPath, checkPath));
        if (!Allowed(srcPath) || !Allowed(checkPath)) return;
        if (!Directory.Exists(checkPath))
        {
            EngineLog.Log("目标路径不存在");
            return;
        }
        if (Directory.Exists(srcPath))
        {
            var wanted = new HashSet<string>(Directory.GetFiles(srcPath).Select(Path.GetFileName)!, StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(checkPath))
            {
                if (wanted.Contains(Path.GetFileName(file))) continue;
                EngineLog.Log(string.Format("删除多余文件：{0}", file));
                DeleteFile(file);
            }
            EngineLog.Log("清除完成！");
            return;
        }
        EngineLog.Log("参考路径不存在，删除目标路径整个目录");
        FileTree.DeleteTree(checkPath, clearAttributes: false);
        Directory.CreateDirectory(checkPath);
    }

    public static void RmDir(string path)
    {
        if (!string.IsNullOrEmpty(path) && Allowed(path) && Directory.Exists(path)) FileTree.DeleteTree(path, clearAttributes: false);
    }

    public static void Mkdir(string path, bool isOverride = false)
    {
        if (string.IsNullOrEmpty(path) || !Allowed(path)) return;
        if (Directory.Exists(path))
        {
            if (!isOverride) return;
            FileTree.DeleteTree(path, clearAttributes: false);
        }
        Directory.CreateDirectory(path);
    }

    public static void CopyDir(string srcPath, string destPath)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(destPath) || !Allowed(srcPath) || !Allowed(destPath)) return;
        CopyDir(srcPath, destPath, srcPath);
    }

    private static void CopyDir(string srcPath, string destPath, string root)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(destPath)) return;
        Directory.CreateDirectory(destPath);
        foreach (var file in Directory.GetFiles(srcPath))
        {
            if (Path.GetExtension(file) == SkippedExtension) continue;
            if (FileTree.IsLink(file) && !FileTree.ResolvesInside(root, file))
            {
                EngineLog.LogWarning($"FileHelper.CopyDir: \"{file}\" links outside \"{root}\"; not copied");
                continue;
            }
            File.Copy(file, destPath + "/" + Path.GetFileName(file), overwrite: true);
        }
        foreach (var dir in Directory.GetDirectories(srcPath))
        {
            var name = Path.GetFileName(dir);
            if (name == SkippedFolder) continue;
            if (FileTree.IsLink(dir))
            {
                EngineLog.LogWarning($"FileHelper.CopyDir: \"{dir}\" is a linked folder; not copied");
                continue;
            }
            CopyDir(dir, destPath + "/" + name, root);
        }
    }

    /// <summary>Deletes everything inside the folder; the folder stays. A missing folder raises an error.</summary>
    public static void ClearDir(string path)
    {
        if (string.IsNullOrEmpty(path) || !Allowed(path)) return;
        if (!Directory.Exists(path)) throw new DirectoryNotFoundException($"ClearDir: the folder \"{path}\" does not exist");
        FileTree.DeleteContents(path, clearAttributes: false);
    }

    public static void CopyFile(string orginPath, string destPath, bool isOverwrite = false)
    {
        if (!Allowed(orginPath) || !Allowed(destPath)) return;
        EnsureParentDirExist(destPath);
        File.Copy(orginPath, destPath, isOverwrite);
    }

    public static void EnsureParentDirExist(string path)
    {
        if (Allowed(path)) FileTree.EnsureParent(path);
    }

    public static byte[]? ReadBytes(string filePath) => Allowed(filePath) && File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    /// <summary>The file's text as UTF-8; a byte-order mark is honoured and dropped. Null for a missing file.</summary>
    public static string? ReadString(string filePath) => Allowed(filePath) && File.Exists(filePath) ? File.ReadAllText(filePath, Encoding.UTF8) : null;

    public static void WriteBytes(string filePath, byte[] content)
    {
        if (!Allowed(filePath)) return;
        EnsureParentDirExist(filePath);
        FileTree.Replace(filePath, temporary => File.WriteAllBytes(temporary, content));
    }

    /// <summary>Writes UTF-8 without byte-order mark, the platform's line ends turned into line feeds.</summary>
    public static void WriteString(string filePath, string content)
    {
        if (!Allowed(filePath)) return;
        EnsureParentDirExist(filePath);
        var text = content.Replace(Environment.NewLine, "\n");
        FileTree.Replace(filePath, temporary => File.WriteAllText(temporary, text, UTF8Encode));
    }

    public static string? GetMD5Hash(string filePath) => GetMD5Hash(ReadBytes(filePath));

    public static string? GetMD5Hash(byte[]? buffer) => buffer is null ? null : Convert.ToHexStringLower(MD5.HashData(buffer));

    public static Dictionary<string, string> ReadMD5Info(string path) => ReadMD5FromText(ReadString(path));

    private static bool Allowed(string? path, [CallerMemberName] string operation = "") => GameFolders.Allows(path, "FileHelper." + operation);

    /// <summary>
    /// Name-to-digest pairs, one "name:digest" per line; empty lines and lines that do not split into
    /// exactly two non-empty parts are skipped. A name that occurs twice raises an error.
    /// </summary>
    public static Dictionary<string, string> ReadMD5FromText(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(':');
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) continue;
            if (!map.TryAdd(parts[0], parts[1]))
                throw new ArgumentException($"ReadMD5FromText: the name \"{parts[0]}\" occurs twice in the digest list");
        }
        return map;
    }
}
