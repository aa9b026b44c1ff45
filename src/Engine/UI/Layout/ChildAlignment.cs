namespace Engine.UI;

/// <summary>Where a layout group puts its children inside the padded area when they do not fill it.</summary>
public enum ChildAlignment
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}
