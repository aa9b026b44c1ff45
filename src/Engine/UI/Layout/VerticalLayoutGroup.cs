namespace Engine.UI;

/// <summary>Lays its children out in a column, top to bottom (see <see cref="LinearLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Vertical;
}
