namespace Engine.Core;

/// <summary>
/// Marks a field of any visibility, or a settable property, as part of a component's saved state:
/// scene and template files may set it and cloning copies it. Public instance fields are saved
/// without it; mark them <see cref="NonSerializedAttribute"/> to leave them out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
