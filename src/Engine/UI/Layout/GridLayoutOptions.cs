namespace Engine.UI;

/// <summary>The corner of a <see cref="GridLayoutGroup"/> its first cell sits in.</summary>
public enum GridCorner
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
}

/// <summary>How a <see cref="GridLayoutGroup"/> decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per line as the rectangle holds.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
