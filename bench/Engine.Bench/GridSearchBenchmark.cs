namespace Engine.Bench;

/// <summary>
/// The grid search the scripts call on the whole 600 x 600 map beside the textbook peer. The search
/// has no distance estimate and must return the very path its slot-scanning form returns, so it
/// explores like a flood; the ratio is what that costs.
/// </summary>
public class GridSearchBenchmark : GridSearchBenchmarkBase
{
    protected override int GridSide => GridScenarios.MapSide;
}
