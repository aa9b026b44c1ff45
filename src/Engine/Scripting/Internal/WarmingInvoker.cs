using System.Linq.Expressions;

namespace Engine.Scripting.Internal;

/// <summary>
/// An invoker on its way to being compiled: its expression tree is interpreted for the first
/// <see cref="InterpretedCalls"/> calls, then compiled once and kept by its owner. Most members a run
/// touches are called only a few times while the game starts, and compiling one costs as much as
/// interpreting it some thousand times; a member called every frame is compiled within a fraction of a
/// second. Interpreting and compiling the same tree do the same thing.
/// </summary>
internal sealed class WarmingInvoker<T> where T : Delegate
{
    public const int InterpretedCalls = 16;

    private readonly Expression<T> _tree;
    private T? _interpreted;
    private int _calls;

    private WarmingInvoker(Expression<T> tree) => _tree = tree;

    /// <summary>
    /// The invoker for the next call, while <paramref name="compiled"/> is still null: the interpreted one, or,
    /// once that has had its calls, the compiled one, which is then kept in <paramref name="compiled"/>.
    /// </summary>
    public static T Next(ref T? compiled, ref WarmingInvoker<T>? warming, Func<Expression<T>> build)
    {
        var current = warming ??= new WarmingInvoker<T>(build());
        if (current._calls < InterpretedCalls)
        {
            current._calls++;
            return current._interpreted ??= current._tree.Compile(preferInterpretation: true);
        }
        compiled = current._tree.Compile();
        warming = null;
        return compiled;
    }
}
