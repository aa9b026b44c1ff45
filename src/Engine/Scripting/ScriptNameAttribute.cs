namespace Engine.Scripting;

/// <summary>
/// Scripts call this public method by <paramref name="name"/> instead of its own name: for an
/// engine step such as a behaviour's start, which C# keeps out of public reach but a component's
/// scripts are meant to run again.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
