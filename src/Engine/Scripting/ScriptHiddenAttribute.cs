namespace Engine.Scripting;

/// <summary>A public member of a script-facing type that scripts do not see at all (host set-up that would widen their reach).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = true)]
public sealed class ScriptHiddenAttribute : Attribute;
