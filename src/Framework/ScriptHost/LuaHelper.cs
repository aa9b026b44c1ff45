using Engine.Core;

/// <summary>File access for the scripts.</summary>
public class LuaHelper
{
    public static bool IsFileExists(string path) => File.Exists(path);

    /// <summary>Reads the whole file into <paramref name="bs"/> and returns null; an input-output error is returned instead of raised, with <paramref name="bs"/> null.</summary>
    public IOException? ReadAllBytes(string path, out byte[]? bs)
    {
        try
        {
            bs = File.ReadAllBytes(path);
            return null;
        }
        catch (IOException e)
        {
            bs = null;
            return e;
        }
    }

    /// <summary>Kept for scripts that still call it: shaders need no refresh on this platform.</summary>
    public static void ResetShader(Node go)
    {
    }
}
