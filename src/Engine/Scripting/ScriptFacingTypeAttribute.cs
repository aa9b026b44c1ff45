namespace Engine.Scripting;

/// <summary>
/// Declares a type that is not ours (a System.Numerics vector, say) script-facing, in the assembly of
/// the subsystem that hands it to scripts: the mark that <see cref="ScriptFacingAttribute"/> would be
/// on a type of our own.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptFacingTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
