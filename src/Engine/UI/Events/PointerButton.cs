namespace Engine.UI;

/// <summary>Which button a pointer event is about; touches are always <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
