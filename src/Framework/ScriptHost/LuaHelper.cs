using Engine.Core;

/// <summary>File access for the scripts, inside the game's folders only (<see cref="GameFolders"/>): another path is a logged error and a failure.</summary>
[Engine.Scripting.ScriptFacing]
public class LuaHelper
{
    public static bool IsFileExists(string path) => GameFolders.Allows(path, "LuaHelper.IsFileExists") && File.Exists(path);

    /// <summary>Reads the whole file into <paramref name="bs"/> and returns null; an input-output error is returned instead of raised, with <paramref name="bs"/> null.</summary>
    public IOException? ReadAllBytes(string path, out byte[]? bs)
    {
        bs = null;
        if (!GameFolders.Allows(path, "LuaHelper.ReadAllBytes")) return new IOException($"\"{path}\" is not in the game's folders");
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
