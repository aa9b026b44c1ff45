namespace Engine.Rendering;

/// <summary>
/// Render queue values: lower queues draw first. Queues up to <see cref="LastOpaque"/> are opaque
/// and drawn front to back; higher ones are see-through and drawn back to front.
/// </summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Opaque = 2000;

    /// <summary>Opaque surfaces with holes cut out of them, drawn after the solid ones.</summary>
    public const int Cutout = 2450;

    public const int LastOpaque = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static bool IsOpaque(int queue) => queue <= LastOpaque;
}
