using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>The repository's content folder and its bundles, packed once per test run by the packing tool as the game's build packs them.</summary>
internal static class GameFiles
{
    private static readonly Lazy<string> s_packaged = new(Pack);

    public static string Content => Path.Combine(RepositoryRoot(), "content");

    /// <summary>The development key's private half, which the game trusts by default.</summary>
    public static string DevelopmentKey => Path.Combine(RepositoryRoot(), "keys", "development-update-key.pem");

    /// <summary>The packaged data folder (its "android" folder holds the bundles).</summary>
    public static string Packaged => s_packaged.Value;

    /// <summary>Runs the packing tool; its report goes to the returned text, failures fail the test.</summary>
    public static void RunBundleTool(params string[] arguments)
    {
        var output = new StringWriter();
        int code = BundleTool.BundleToolCommand.Run(arguments, output, output);
        Assert.True(code == BundleTool.BundleToolCommand.Succeeded, $"BundleTool {string.Join(' ', arguments)} failed ({code}):\n{output}");
    }

    /// <summary>Copies a folder tree.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Pack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "game-tests-packaged-" + Guid.NewGuid().ToString("N"));
        RunBundleTool("package", Content, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        };
        return folder;
    }

    public static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
