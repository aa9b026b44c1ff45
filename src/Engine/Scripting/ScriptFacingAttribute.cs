namespace Engine.Scripting;

/// <summary>
/// Marks a class, struct or enum as reachable from scripts through the host table. The mark is the
/// allow-list: a type without it (and not registered by hand) stays out of the scripts' reach.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface,
    Inherited = false)]
public sealed class ScriptFacingAttribute : Attribute;
