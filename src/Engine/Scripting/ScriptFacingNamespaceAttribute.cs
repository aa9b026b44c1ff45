namespace Engine.Scripting;

/// <summary>
/// Declares every public type of one namespace of this assembly script-facing (sub-namespaces are
/// separate; generic, delegate and reflection types are passed over), for a namespace whose types all
/// serve scripts and grow in number.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptFacingNamespaceAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
