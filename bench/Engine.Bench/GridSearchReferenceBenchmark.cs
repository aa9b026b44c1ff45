using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The grid search as first written (the lowest fn found by scanning every slot ever opened) beside
/// the heap-ordered one that replaces it and the textbook peer. The scan is quadratic in the cells it
/// opens, so the grids are squares of <see cref="Side"/> cells in a blocked 600 x 600 map: on the
/// whole map one flood takes minutes.
/// </summary>
public class GridSearchReferenceBenchmark : GridSearchBenchmarkBase
{
    [Params(60, 150)]
    public int Side { get; set; }

    protected override int GridSide => Side;

    [Benchmark(Description = "reference (slot scan)")]
    public object? Reference() => Search.ExecuteReference(Grid.StartX, Grid.StartY, Grid.GoalX, Grid.GoalY, 1, Diagonal);
}
