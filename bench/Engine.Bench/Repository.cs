namespace Engine.Bench;

/// <summary>The repository's root, found from this source file since builds may put the benchmarks anywhere.</summary>
internal static class Repository
{
    public static string Root([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no GameClient.slnx above " + source);
    }
}
