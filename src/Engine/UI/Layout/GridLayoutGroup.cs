using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells of one size, filling lines from <see cref="StartCorner"/> along
/// <see cref="StartAxis"/> (rows for horizontal, columns for vertical). The number of cells per line
/// is fixed by <see cref="Constraint"/>, or with <see cref="GridConstraint.Flexible"/> is as many as
/// fit. The block of occupied cells is aligned by the child alignment inside the padded area, and a
/// last line that is only partly filled is aligned the same way along the line. Every child is
/// sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.TopLeft;
    private RectAxis _startAxis = RectAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    [Serialized]
    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetIfValid(ref _cellSize, value, float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X >= 0f && value.Y >= 0f,
            "the cell size must be finite and not negative");
    }

    /// <summary>The gaps between columns (x) and between rows (y).</summary>
    [Serialized]
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetIfValid(ref _spacing, value, float.IsFinite(value.X) && float.IsFinite(value.Y), "spacing must be finite numbers");
    }

    [Serialized]
    public GridCorner StartCorner
    {
        get => _startCorner;
        set => SetIfValid(ref _startCorner, value, Enum.IsDefined(value), "the start corner must be one of the four named ones");
    }

    [Serialized]
    public RectAxis StartAxis
    {
        get => _startAxis;
        set => SetIfValid(ref _startAxis, value, Enum.IsDefined(value), "the start axis must be horizontal or vertical");
    }

    [Serialized]
    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetIfValid(ref _constraint, value, Enum.IsDefined(value), "the constraint must be one of the three named ones");
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    [Serialized]
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetIfValid(ref _constraintCount, value, value >= 1, "the constraint count must be at least 1");
    }

    protected override bool DrivesChildSize(RectAxis axis) => true;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = Children.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, _constraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(RectAxis.Horizontal, Extent(RectAxis.Horizontal, minColumns), Extent(RectAxis.Horizontal, preferredColumns), -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = _constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(Children.Count, _constraintCount),
            GridConstraint.FixedRowCount => _constraintCount,
            _ => CeilDiv(Children.Count, FittingCells(RectAxis.Horizontal)),
        };
        float extent = Extent(RectAxis.Vertical, rows);
        SetLayoutInputForAxis(RectAxis.Vertical, extent, extent, -1f);
    }

    protected override void ArrangeAlongAxis(RectAxis axis)
    {
        int count = Children.Count;
        if (count == 0) return;
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = FittingCells(RectAxis.Horizontal);
                rows = FittingCells(RectAxis.Vertical);
                break;
        }
        bool rowsFirst = _startAxis == RectAxis.Horizontal;
        int perLine = rowsFirst ? columns : rows;
        int lines = CeilDiv(count, perLine);
        // Along this axis: whether it runs along the lines or across them, and how many cells the occupied block spans.
        bool alongLine = (axis == RectAxis.Horizontal) == rowsFirst;
        int used = alongLine ? Math.Min(perLine, count) : lines;
        float cell = RectAxes.Along(_cellSize, axis);
        float step = cell + RectAxes.Along(_spacing, axis);
        float start = GetStartOffset(axis, used * cell + (used - 1) * RectAxes.Along(_spacing, axis));
        bool fromFarEnd = axis == RectAxis.Horizontal
            ? _startCorner is GridCorner.TopRight or GridCorner.BottomRight
            : _startCorner is GridCorner.BottomLeft or GridCorner.BottomRight;
        float alignment = AlignmentOnAxis(axis);

        for (int i = 0; i < count; i++)
        {
            float slot;
            if (alongLine)
            {
                int line = i / perLine;
                int inLine = Math.Min(perLine, count - line * perLine);
                int index = i % perLine;
                if (fromFarEnd) index = inLine - 1 - index;
                slot = index + (used - inLine) * alignment;
            }
            else
            {
                int line = i / perLine;
                slot = fromFarEnd ? used - 1 - line : line;
            }
            SetChildAlongAxis(Children[i], axis, start + step * slot, cell, 1f);
        }
    }

    /// <summary>How many cells fit along an axis in the padded area; at least 1.</summary>
    private int FittingCells(RectAxis axis)
    {
        float room = RectAxes.Along(OwnRect?.Size ?? Vector2.Zero, axis) - Padding.Along(axis) + RectAxes.Along(_spacing, axis) + 0.001f;
        float step = RectAxes.Along(_cellSize, axis) + RectAxes.Along(_spacing, axis);
        if (step <= 0f) return Math.Max(1, Children.Count);
        return Math.Max(1, (int)MathF.Floor(room / step));
    }

    private float Extent(RectAxis axis, int cells) =>
        Padding.Along(axis) + cells * RectAxes.Along(_cellSize, axis) + Math.Max(0, cells - 1) * RectAxes.Along(_spacing, axis);

    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
