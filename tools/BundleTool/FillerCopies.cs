using System.Security.Cryptography;

namespace BundleTool;

/// <summary>
/// Copies of bundle files for the id-keyed download path, which expects
/// <see cref="ResourceManager.BUNDLE_FILLER_LENGTH"/> filler bytes at <see cref="ResourceManager.BUNDLE_FILLER_OFFSET"/>
/// and removes them before loading. The filler is the start of the SHA-256 of the original file: not
/// a run of zeros that a careless reader would skip over, and the same on every build of the same
/// bundle, so unchanged copies keep their bytes and time stamps.
/// </summary>
public static class FillerCopies
{
    /// <summary>
    /// Writes a copy with filler of <paramref name="input"/> (one file, or every file directly in a
    /// folder) under the same name into <paramref name="outputFolder"/>. A file too short to hold the
    /// filler's offset is reported on <paramref name="errors"/> and skipped; the result is the number of such files.
    /// Throws a <see cref="BuildError"/> when the input is missing or the output folder is the input's own.
    /// </summary>
    public static int Write(string input, string outputFolder, TextWriter report, TextWriter errors)
    {
        var files = InputFiles(input);
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        // Writing over the originals would add a second filler run on every later run.
        if (files.Any(f => string.Equals(Path.GetDirectoryName(f), output, StringComparison.Ordinal)))
            throw new BuildError($"the output folder \"{outputFolder}\" is the input's own folder; the copies must go elsewhere");
        int tooShort = 0;
        foreach (var file in files)
        {
            var bytes = Read(file);
            if (bytes.Length < ResourceManager.BUNDLE_FILLER_OFFSET)
            {
                errors.WriteLine($"error: {file}: {bytes.Length} bytes, fewer than the {ResourceManager.BUNDLE_FILLER_OFFSET} before the filler; not a bundle file, not copied");
                tooShort++;
                continue;
            }
            OutputFiles.WriteIfChanged(output, Path.GetFileName(file), WithFiller(bytes), "with filler", report);
        }
        return tooShort;
    }

    /// <summary>The bytes before the offset, the filler, then the rest.</summary>
    public static byte[] WithFiller(byte[] bundle)
    {
        if (bundle.Length < ResourceManager.BUNDLE_FILLER_OFFSET)
            throw new ArgumentException($"{bundle.Length} bytes are fewer than the filler's offset {ResourceManager.BUNDLE_FILLER_OFFSET}", nameof(bundle));
        var copy = new byte[bundle.Length + ResourceManager.BUNDLE_FILLER_LENGTH];
        bundle.AsSpan(0, ResourceManager.BUNDLE_FILLER_OFFSET).CopyTo(copy);
        SHA256.HashData(bundle).AsSpan(0, ResourceManager.BUNDLE_FILLER_LENGTH).CopyTo(copy.AsSpan(ResourceManager.BUNDLE_FILLER_OFFSET));
        bundle.AsSpan(ResourceManager.BUNDLE_FILLER_OFFSET).CopyTo(copy.AsSpan(ResourceManager.BUNDLE_FILLER_OFFSET + ResourceManager.BUNDLE_FILLER_LENGTH));
        return copy;
    }

    private static List<string> InputFiles(string input)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(input));
        if (File.Exists(full)) return [full];
        if (!Directory.Exists(full)) throw new BuildError($"\"{input}\" is neither a bundle file nor a folder of them");
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        return Directory.EnumerateFiles(full, "*", options).Order(StringComparer.Ordinal).ToList();
    }

    private static byte[] Read(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"{file}: cannot read: {e.Message}");
        }
    }
}
