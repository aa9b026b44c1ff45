using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting.Internal;

/// <summary>Calls one overload: the Lua arguments start at <paramref name="first"/>; returns the results pushed.</summary>
internal delegate int MethodInvoker(LuaVm vm, KeraLua.Lua lua, int first, int count, object? self);

/// <summary>
/// The overloads of one method name (or the constructors of a class). One overload is called directly;
/// among several, the one whose parameters fit the Lua arguments best is called, the first declared on a tie.
/// Out parameters take no argument; they and ref parameters come back after the return value.
/// </summary>
internal sealed class MethodGroup
{
    public MethodGroup(string name, IReadOnlyList<MethodOverload> overloads)
    {
        Name = name;
        Overloads = overloads;
    }

    /// <summary>"Node.SetActive", as error messages show it.</summary>
    public string Name { get; }

    public IReadOnlyList<MethodOverload> Overloads { get; }

    public int Invoke(LuaVm vm, KeraLua.Lua lua, int first, object? self)
    {
        int count = Math.Max(0, lua.GetTop() - first + 1);
        MethodOverload overload = Overloads.Count == 1 ? Overloads[0] : Resolve(vm, lua, first, count);
        if (count < overload.MinArguments)
            throw new ScriptArgumentException(count + 1, $"{TypeNames.Expected(overload.ArgumentType(count))} expected, got no value");
        return overload.Invoker(vm, lua, first, count, self);
    }

    private MethodOverload Resolve(LuaVm vm, KeraLua.Lua lua, int first, int count)
    {
        MethodOverload? best = null;
        int bestScore = 0;
        foreach (var overload in Overloads)
        {
            int score = overload.Score(vm, lua, first, count);
            if (score > bestScore) (best, bestScore) = (overload, score);
        }
        if (best is not null) return best;
        var given = Enumerable.Range(first, count).Select(i => LuaValues.Describe(vm, lua, i));
        throw new InvalidOperationException($"no overload of '{Name}' takes ({string.Join(", ", given)})");
    }
}

/// <summary>One method, constructor, or the default value of a struct; its invoker is built on the first call and compiled once the member is called often.</summary>
internal sealed class MethodOverload
{
    private const int ResultsWithoutStackCheck = 16;

    private readonly MethodBase? _method;
    private readonly Type? _defaultOf;
    private readonly ParameterInfo[] _parameters;
    private readonly Type[] _argumentTypes;
    private readonly Type? _paramsElement;
    private MethodInvoker? _invoker;
    private WarmingInvoker<MethodInvoker>? _warming;

    public MethodOverload(MethodBase method)
    {
        _method = method;
        _parameters = method.GetParameters();
        var arguments = _parameters.Where(p => !IsOutOnly(p)).ToArray();
        _paramsElement = arguments.Length > 0 && IsParams(arguments[^1]) ? arguments[^1].ParameterType.GetElementType() : null;
        _argumentTypes = arguments.Take(arguments.Length - (_paramsElement is null ? 0 : 1)).Select(p => ValueType(p)).ToArray();
        MinArguments = arguments.Count(p => !p.IsOptional && !IsParams(p));
        MaxArguments = _paramsElement is null ? arguments.Length : int.MaxValue;
        bool returnsValue = method is ConstructorInfo || (method is MethodInfo info && info.ReturnType != typeof(void));
        ResultCount = (returnsValue ? 1 : 0) + _parameters.Count(p => p.ParameterType.IsByRef && !p.IsIn);
    }

    private MethodOverload(Type structType)
    {
        _defaultOf = structType;
        _parameters = [];
        _argumentTypes = [];
        ResultCount = 1;
    }

    /// <summary>The parameterless construction every struct has.</summary>
    public static MethodOverload DefaultValue(Type structType) => new(structType);

    public int MinArguments { get; }

    /// <summary>
    /// A static method of at most <see cref="NativeFunction.FixedArgumentCount"/> parameters, each a
    /// number or a boolean that must be given: nil is refused for every one, so reading every parameter's
    /// argument without counting the arguments (a missing one reads as nil) cannot change what the call does.
    /// </summary>
    public bool TakesFixedArguments =>
        _method is MethodInfo { IsStatic: true, ContainsGenericParameters: false } && _paramsElement is null
        && _parameters.Length <= NativeFunction.FixedArgumentCount
        && _parameters.All(p => !p.ParameterType.IsByRef && !p.IsOptional && s_fixedTypes.Contains(p.ParameterType));

    private static readonly HashSet<Type> s_fixedTypes = [typeof(double), typeof(float), typeof(int), typeof(long), typeof(bool)];

    /// <summary>The return value, if any, then the ref and out parameters.</summary>
    public int ResultCount { get; }

    public int MaxArguments { get; }

    public MethodInvoker Invoker => _invoker ?? WarmingInvoker<MethodInvoker>.Next(ref _invoker, ref _warming, Build);

    public Type ArgumentType(int position) =>
        position < _argumentTypes.Length ? _argumentTypes[position] : _paramsElement ?? typeof(object);

    /// <summary>0 or less when the arguments do not fit; otherwise higher for a closer fit.</summary>
    public int Score(LuaVm vm, KeraLua.Lua lua, int first, int count)
    {
        if (count < MinArguments || count > MaxArguments) return 0;
        int total = 1;
        for (int i = 0; i < count; i++)
        {
            int score = LuaValues.Score(vm, lua, first + i, ArgumentType(i));
            if (score == 0) return 0;
            total += score;
        }
        return total;
    }

    private Expression<MethodInvoker> Build()
    {
        var vm = Expression.Parameter(typeof(LuaVm), "vm");
        var lua = Expression.Parameter(typeof(KeraLua.Lua), "lua");
        var first = Expression.Parameter(typeof(int), "first");
        var count = Expression.Parameter(typeof(int), "count");
        var self = Expression.Parameter(typeof(object), "self");

        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var givenBack = new List<ParameterExpression>();
        int position = 0;
        foreach (var parameter in _parameters)
        {
            Type type = ValueType(parameter);
            var local = Expression.Variable(type, parameter.Name);
            locals.Add(local);
            if (parameter.ParameterType.IsByRef && !parameter.IsIn) givenBack.Add(local);
            if (IsOutOnly(parameter)) continue;

            var index = Expression.Add(first, Expression.Constant(position));
            var argument = Expression.Constant(position + 1);
            Expression read = IsParams(parameter)
                ? Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.ReadParams))!.MakeGenericMethod(type.GetElementType()!),
                    vm, lua, index, Expression.Subtract(count, Expression.Constant(position)), argument)
                : Read(type, vm, lua, index, argument);
            if (parameter.IsOptional)
                read = Expression.Condition(Expression.GreaterThan(count, Expression.Constant(position)), read, DefaultOf(parameter, type));
            body.Add(Expression.Assign(local, read));
            position++;
        }

        Expression call = _method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, locals),
            MethodInfo method => Expression.Call(method.IsStatic ? null : Self(self, method.DeclaringType!), method, locals),
            _ => Expression.Default(_defaultOf!),
        };
        int results = givenBack.Count;
        if (call.Type == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(call.Type, vm, lua, call));
            results++;
        }
        body.AddRange(givenBack.Select(local => Push(local.Type, vm, lua, local)));
        if (results > ResultsWithoutStackCheck)
            body.Insert(0, Expression.Call(typeof(MethodOverload).GetMethod(nameof(EnsureStack), BindingFlags.NonPublic | BindingFlags.Static)!,
                lua, Expression.Constant(results)));
        body.Add(Expression.Constant(results));
        return Expression.Lambda<MethodInvoker>(Expression.Block(locals, body), vm, lua, first, count, self);
    }

    private static void EnsureStack(KeraLua.Lua lua, int slots)
    {
        if (!lua.CheckStack(slots)) throw new InvalidOperationException("Lua stack overflow: too many results");
    }

    /// <summary>The object a member is called on; a struct is used in its box, so setters and mutators change it.</summary>
    public static Expression Self(ParameterExpression self, Type declaringType) =>
        declaringType.IsValueType ? Expression.Unbox(self, declaringType) : Expression.Convert(self, declaringType);

    public static Expression Read(Type type, ParameterExpression vm, ParameterExpression lua, Expression index, Expression argument)
    {
        MethodInfo reader = LuaValues.ReaderFor(type);
        Expression read = Expression.Call(reader, vm, lua, index, argument);
        return reader.ReturnType == type ? read : Expression.Convert(read, type);
    }

    public static Expression Push(Type type, ParameterExpression vm, ParameterExpression lua, Expression value)
    {
        MethodInfo pusher = LuaValues.PusherFor(type);
        Type accepted = pusher.GetParameters()[2].ParameterType;
        return Expression.Call(pusher, vm, lua, accepted == type ? value : Expression.Convert(value, accepted));
    }

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value is null || value is DBNull || value == Missing.Value) return Expression.Default(type);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && !value.GetType().IsEnum) value = Enum.ToObject(target, value);
        return Expression.Constant(value, type);
    }

    private static Type ValueType(ParameterInfo parameter) =>
        parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;

    private static bool IsOutOnly(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    private static bool IsParams(ParameterInfo parameter) =>
        parameter.ParameterType.IsSZArray && parameter.IsDefined(typeof(ParamArrayAttribute), false);
}
