using BenchmarkDotNet.Running;
using Engine.Bench;

// "--alternate-movers [rounds]" times the mover step and its floors in alternating rounds inside one
// process, which holds up better on a loaded machine than separate benchmark runs.
if (args.Length > 0 && args[0] == "--alternate-movers")
{
    NavMoverBenchmark.RunAlternating(args.Length > 1 ? int.Parse(args[1]) : 30);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
