namespace Engine.Scripting.Internal;

/// <summary>
/// A value from Lua that does not fit what .NET expects. <see cref="NativeEntry"/> turns it into the
/// message Lua's own libraries use: "bad argument #2 to 'Node.SetActive' (boolean expected, got nil)".
/// </summary>
internal sealed class ScriptArgumentException : Exception
{
    /// <param name="argument">1-based argument number; 0 for the value given to a property or field.</param>
    /// <param name="detail">What went wrong, e.g. "number expected, got string".</param>
    public ScriptArgumentException(int argument, string detail)
        : base(detail)
    {
        Argument = argument;
        Detail = detail;
    }

    public int Argument { get; }

    public string Detail { get; }

    public string Describe(string functionName) => Argument > 0
        ? $"bad argument #{Argument} to '{functionName}' ({Detail})"
        : $"bad value for '{functionName}' ({Detail})";
}
