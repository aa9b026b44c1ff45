namespace Engine.UI;

/// <summary>How a control looks it is being used, in order of precedence from the bottom up (disabled wins).</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
