namespace Engine.Rendering;

/// <summary>The built-in meshes that <see cref="Primitives"/> builds.</summary>
public enum PrimitiveShape
{
    /// <summary>A 1-unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A 10 by 10 unit ground plane at y = 0, facing +Y, in 10 by 10 cells.</summary>
    Plane,

    /// <summary>A sphere of radius 0.5.</summary>
    Sphere,

    /// <summary>A capsule along Y, radius 0.5 and 2 units tall.</summary>
    Capsule,

    /// <summary>A 1-unit square in the XY plane facing -Z, towards an unrotated camera behind it.</summary>
    Quad,
}
