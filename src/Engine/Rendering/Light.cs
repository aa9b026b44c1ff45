using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A directional light: parallel rays travelling along its node's +Z. The first live light is the
/// scene's main light; it also sets the ambient colour every lit surface gets.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_live = new();

    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Light that reaches every surface from all sides while this is the main light.</summary>
    public Color AmbientColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>The direction the light travels in the world.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first live light in the order they were enabled, or null.</summary>
    public static Light? Main => s_live.Count > 0 ? s_live[0] : null;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);
}
