/// <summary>Chooses the template of the next new cell of a multi-template recycling list: its index in the template list.</summary>
public delegate int GetMultiItemIndex();
