namespace Engine.UI;

/// <summary>What characters an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with one leading minus sign.</summary>
    DecimalNumber,
}
