using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// The grid search the scripts call on the whole 600 x 600 map beside the textbook peer. The search
/// has no distance estimate and must return the very path its slot-scanning form returns, so it
/// explores like a flood; the ratio is what that costs. The walkable square grows from 100 to the
/// whole map's 600 cells a side, with the rest of the map blocked.
/// </summary>
public class GridSearchBenchmark : GridSearchBenchmarkBase
{
    [Params(100, 300, GridScenarios.MapSide)]
    public int Side { get; set; }

    protected override int GridSide => Side;
}
