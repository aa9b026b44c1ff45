namespace Engine.Scripting;

/// <summary>
/// A Lua error that reached C#: a failed chunk load, a script error, or a .NET exception thrown into
/// a script that the script did not catch. <see cref="Exception.Message"/> is the Lua message with its
/// position (<c>[string "chunk"]:3: boom</c>); <see cref="LuaTraceback"/> is the script's traceback,
/// and <see cref="StackTrace"/> starts with it, so a log line of message and stack trace shows both.
/// When a .NET exception caused the error, it is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>Lua's "stack traceback:" text at the point of the error; empty for load errors.</summary>
    public string LuaTraceback { get; }

    public override string? StackTrace
    {
        get
        {
            string? managed = base.StackTrace;
            if (LuaTraceback.Length == 0) return managed;
            return string.IsNullOrEmpty(managed) ? LuaTraceback : LuaTraceback + "\n" + managed;
        }
    }
}
