/*
 * Turns a file pattern into one anchored regular expression when constructed, then tests content
 * paths against it; a pattern that breaks the path rules ends in a BuildError before any matching.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace BundleTool;

/// <summary>
/// A file pattern relative to the content folder, with "/" between folders: "*" matches within one
/// name, "?" one character, and "**" any number of folders ("textures/**/*.png"). Case matters.
/// </summary>
public sealed class Glob
{
    private readonly Regex _regex;

    public Glob(string pattern)
    {
        // Split gives an empty part for a doubled or trailing slash, so "a//b" and "a/" are
        // refused too.
        if (string.IsNullOrEmpty(pattern) || pattern.StartsWith('/') || pattern.Contains('\\') || pattern.Split('/').Any(part => part is "" or "." or ".."))
            throw new BuildError($"\"{pattern}\" is not a pattern inside the content folder (relative, \"/\" between folders, no \".\" or \"..\")");
        Pattern = pattern;
        _regex = new Regex(ToRegex(pattern), RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string relativePath) => _regex.IsMatch(relativePath);

    private static string ToRegex(string pattern)
    {
        var regex = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern.AsSpan(i).StartsWith("**/"))
            {
                regex.Append("(?:.*/)?");
                // Two characters are skipped here and the loop's own step passes the third.
                i += 2;
            }
            else if (pattern.AsSpan(i).StartsWith("**"))
            {
                regex.Append(".*");
                i++;
            }
            else if (pattern[i] == '*') regex.Append("[^/]*");
            else if (pattern[i] == '?') regex.Append("[^/]");
            else regex.Append(Regex.Escape(pattern[i].ToString()));
        }
        return regex.Append('$').ToString();
    }

    public override string ToString() => Pattern;
}
