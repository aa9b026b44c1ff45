using System.Runtime.CompilerServices;

namespace Engine.Tests.Rendering;

/// <summary>The repository's content folder (the game's fonts, scenes and materials), found from this source file since builds may put the test assembly anywhere.</summary>
public static class RepositoryContent
{
    public static string Folder { get; } = Find();

    private static string Find([CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no GameClient.slnx above " + source);
    }
}
