using Engine.Core;
using Engine.Maths;

namespace Engine.Packages.GrassColormap;

/// <summary>
/// Holds the world box that a grass colour map covers (the grass shaders tint blades by where they
/// stand in it). Only the box is kept here; grass tools read its size when a scene has no terrain.
/// </summary>
public sealed class GrassColormapRenderer : Behaviour
{
    public Bounds ColormapBounds;
}
