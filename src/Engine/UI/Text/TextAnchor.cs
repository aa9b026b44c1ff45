namespace Engine.UI;

/// <summary>Where a text's block of lines sits in its rectangle: upper, middle or lower, then left, centre or right.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
