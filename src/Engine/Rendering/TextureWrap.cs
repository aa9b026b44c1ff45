namespace Engine.Rendering;

/// <summary>What a texture shows for coordinates outside [0, 1].</summary>
public enum TextureWrap
{
    /// <summary>The edge pixels stretch outwards.</summary>
    Clamp,

    /// <summary>The picture repeats.</summary>
    Repeat,
}
