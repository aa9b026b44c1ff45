using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting.Internal;

/// <summary>
/// Makes delegates of any delegate type, also one known only at run time, that call a Lua function.
/// One factory per delegate type is made once. The Lua function gets the in and ref arguments;
/// its first result is the return value and the next ones fill the ref and out parameters in order
/// (for a void delegate the out parameters start at the first result). Missing results are defaults.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionHandle, Delegate>> s_factories = new();

    /// <summary><paramref name="delegateType"/> must be a delegate type (the VM checks it first).</summary>
    public static Delegate Create(LuaFunctionHandle function, Type delegateType) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunctionHandle, Delegate> Build(Type delegateType)
    {
        // The commonest callback is written out: the start's first delegates then need no compiling.
        if (delegateType == typeof(Action)) return static function => new Action(() => CallWithoutArguments(function));

        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(LuaFunctionHandle), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var frame = Expression.Variable(typeof(LuaCallFrame), "frame");

        var inputs = invoke.GetParameters().Where(p => !(p.ParameterType.IsByRef && p.IsOut)).ToArray();
        var call = new List<Expression>();
        foreach (var p in inputs)
        {
            var parameter = parameters[p.Position];
            call.Add(Expression.Call(frame, Generic(nameof(LuaCallFrame.Push), ValueType(parameter.Type)), parameter));
        }
        call.Add(Expression.Call(frame, typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.Call))!,
            Expression.Constant(inputs.Length), Expression.Constant(-1)));

        int result = invoke.ReturnType == typeof(void) ? 0 : 1;
        foreach (var p in invoke.GetParameters().Where(p => p.ParameterType.IsByRef && !p.IsIn))
        {
            var parameter = parameters[p.Position];
            call.Add(Expression.Assign(parameter, ReadResult(frame, ValueType(parameter.Type), result++)));
        }
        if (invoke.ReturnType != typeof(void)) call.Add(ReadResult(frame, invoke.ReturnType, 0));

        var begin = Expression.Assign(frame, Expression.Call(typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.Begin))!,
            function, Expression.Constant(inputs.Length)));
        var body = Expression.Block(invoke.ReturnType, [frame],
            begin,
            Expression.TryFinally(Expression.Block(invoke.ReturnType, call),
                Expression.Call(frame, typeof(LuaCallFrame).GetMethod(nameof(LuaCallFrame.End))!)));
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunctionHandle, Delegate>>(inner, function).Compile();
    }

    private static void CallWithoutArguments(LuaFunctionHandle function)
    {
        var frame = LuaCallFrame.Begin(function, 0);
        try
        {
            frame.Call(0);
        }
        finally
        {
            frame.End();
        }
    }

    private static Expression ReadResult(ParameterExpression frame, Type type, int position) =>
        Expression.Call(frame, Generic(nameof(LuaCallFrame.Result), type), Expression.Constant(position));

    private static MethodInfo Generic(string name, Type argument) =>
        typeof(LuaCallFrame).GetMethod(name)!.MakeGenericMethod(argument);

    private static Type ValueType(Type type) => type.IsByRef ? type.GetElementType()! : type;
}
