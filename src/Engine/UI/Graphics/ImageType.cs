namespace Engine.UI;

/// <summary>How an <see cref="Image"/> lays its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>Like sliced, but edges and centre repeat the sprite instead of stretching it.</summary>
    Tiled,

    /// <summary>Only part of the sprite, by <see cref="Image.FillAmount"/>, as a progress bar or a clock.</summary>
    Filled,
}
