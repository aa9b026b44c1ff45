namespace Engine.Rendering;

/// <summary>One kind of screen effect's settings in a <see cref="PostProcessProfile"/>; <see cref="Active"/> switches it without removing it.</summary>
public abstract class PostProcessEffect
{
    public bool Active { get; set; } = true;
}
