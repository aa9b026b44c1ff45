namespace Engine.Rendering;

/// <summary>
/// Lines of diagnostic text (frame rate, counters) that the back end draws in the top-left corner.
/// Each line has a key, so its owner can update or remove it; lines keep the order they were first set in.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class DiagnosticText
{
    private static readonly List<string> s_keys = new();
    private static readonly List<string> s_lines = new();

    public static IReadOnlyList<string> Lines => s_lines;

    /// <summary>Sets the text of the line with this key, adding the line at the bottom when new.</summary>
    public static void Set(string key, string text)
    {
        int i = s_keys.IndexOf(key);
        if (i >= 0)
        {
            s_lines[i] = text;
            return;
        }
        s_keys.Add(key);
        s_lines.Add(text);
    }

    public static void Remove(string key)
    {
        int i = s_keys.IndexOf(key);
        if (i < 0) return;
        s_keys.RemoveAt(i);
        s_lines.RemoveAt(i);
    }

    public static void Clear()
    {
        s_keys.Clear();
        s_lines.Clear();
    }
}
