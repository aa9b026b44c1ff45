namespace BundleTool;

/// <summary>How every command puts a file into its output folder.</summary>
internal static class OutputFiles
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="outputFolder"/>/<paramref name="name"/> unless the
    /// file already holds exactly them, so that its time stamp tells what a build really changed;
    /// reports either on <paramref name="report"/>.
    /// </summary>
    public static void WriteIfChanged(string outputFolder, string name, byte[] bytes, string what, TextWriter report)
    {
        var path = Path.Combine(Path.GetFullPath(outputFolder), name);
        try
        {
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                report.WriteLine($"unchanged {name} ({what})");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Through a temporary file, so that a game reading the folder never sees half a bundle.
            File.WriteAllBytes(path + ".tmp", bytes);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"cannot write \"{path}\": {e.Message}");
        }
        report.WriteLine($"wrote {name} ({what}, {bytes.Length} bytes)");
    }
}
