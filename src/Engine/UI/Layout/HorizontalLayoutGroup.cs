namespace Engine.UI;

/// <summary>Lays its children out in a row, left to right (see <see cref="LinearLayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Horizontal;
}
