namespace Engine.UI;

/// <summary>What a line longer than the rectangle's width does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks at spaces, and between Chinese and Japanese characters; a word wider than the rectangle breaks between characters.</summary>
    Wrap,

    /// <summary>Runs on past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>What lines below the rectangle's bottom do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are dropped.</summary>
    Truncate,

    /// <summary>Lines run on below the rectangle's bottom.</summary>
    Overflow,
}
