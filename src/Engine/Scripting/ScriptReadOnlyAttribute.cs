namespace Engine.Scripting;

/// <summary>A field or property of a script-facing type that scripts may read but not assign; C# still writes it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ScriptReadOnlyAttribute : Attribute;
