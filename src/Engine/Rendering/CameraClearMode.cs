namespace Engine.Rendering;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Colour and depth: the camera paints over whatever was there.</summary>
    Color,

    /// <summary>Depth only: the camera draws on top of the cameras before it.</summary>
    DepthOnly,

    /// <summary>Nothing: colour and depth carry over from the cameras before it.</summary>
    Nothing,
    /// <summary>Colour and depth, then the sky (<see cref="Sky.Material"/>) painted behind everything; the clear colour while there is no sky.</summary>
    Sky,
}
