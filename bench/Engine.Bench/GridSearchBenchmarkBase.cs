using BenchmarkDotNet.Attributes;
using Engine.Core;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// The grid searches on one scenario, in a square of <see cref="GridSide"/> cells: the peer, a
/// textbook A* with a Manhattan estimate over flat arrays, as the baseline, and the search the
/// scripts call.
/// </summary>
[MemoryDiagnoser]
public abstract class GridSearchBenchmarkBase
{
    [Params(GridScenario.OpenField, GridScenario.Maze40, GridScenario.Unreachable)]
    public GridScenario Scenario { get; set; }

    [Params(false, true)]
    public bool Diagonal { get; set; }

    protected abstract int GridSide { get; }

    protected GridScenarios.Grid Grid;
    protected AStar Search = null!;
    private ManhattanAStar _peer = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Grid = GridScenarios.Build(Scenario, GridSide, Diagonal);
        Search = new AStar();
        Search.maze.AddRange(Grid.Cells);
        _peer = new ManhattanAStar(Grid.Cells, GridScenarios.MapSide);
    }

    [Benchmark(Baseline = true, Description = "peer: textbook A*, Manhattan")]
    public object? Peer() => _peer.FindPath(Grid.StartX, Grid.StartY, Grid.GoalX, Grid.GoalY, Diagonal);

    [Benchmark(Description = "AStar.Execute (heap)")]
    public object? Heap() => Search.Execute(Grid.StartX, Grid.StartY, Grid.GoalX, Grid.GoalY, 1, Diagonal);
}
