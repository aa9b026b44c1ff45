using System.Text;

/// <summary>Script-facing conversions between texts and bytes, and the query-string split.</summary>
[Engine.Scripting.ScriptFacing]
public static class DataUtils
{
    /// <summary>
    /// Copies <paramref name="count"/> bytes; overlapping ranges in one array copy as if through a buffer.
    /// Ranges outside either array raise an error.
    /// </summary>
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    /// <summary>The text in the platform's default encoding.</summary>
    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    /// <summary>The text as UTF-8, without a byte-order mark.</summary>
    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    /// <summary>The bytes decoded in the platform's default encoding, trimmed of white space at both ends.</summary>
    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>
    /// The parameters of a query string ("a=1&amp;b=2"), key to value, undecoded. The first occurrence of a
    /// key wins; a piece without "=" is skipped; null for a null or empty text.
    /// </summary>
    public static Dictionary<string, string>? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var parameters = new Dictionary<string, string>();
        foreach (string piece in info.Split('&'))
        {
            string[] parts = piece.Split('=');
            if (parts.Length < 2) continue;
            parameters.TryAdd(parts[0], parts[1]);
        }
        return parameters;
    }
}
