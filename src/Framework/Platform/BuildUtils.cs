using System.Globalization;

/// <summary>Compares dotted version texts ("major.minor.patch", further parts ignored). Never throws.</summary>
public static class BuildUtils
{
    private const int ComparedParts = 3;

    /// <summary>
    /// Whether <paramref name="targetVersion"/> (the server's) is newer than <paramref name="sourceVersion"/>
    /// (the client's). Malformed versions give false; a part that is not a number is also logged.
    /// </summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        if (sourceVersion == null || targetVersion == null) return false;
        string[] source = sourceVersion.Split('.');
        string[] target = targetVersion.Split('.');
        if (source.Length < ComparedParts || target.Length < ComparedParts) return false;

        try
        {
            for (int i = 0; i < ComparedParts; i++)
            {
                int sourcePart = ParsePart(source[i]);
                int targetPart = ParsePart(target[i]);
                if (targetPart != sourcePart) return targetPart > sourcePart;
            }
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }
    }

    private static int ParsePart(string part) =>
        int.Parse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
