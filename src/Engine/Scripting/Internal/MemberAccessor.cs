/*
 * Turns one reflected property or field into delegates that move its value between a .NET object
 * and the Lua stack. The constructors settle from the reflection data whether scripts may read or
 * write the member. Get and Set refuse a forbidden direction, then run the cached delegate or ask
 * WarmingInvoker for one, passing BuildGet or BuildSet as the source of the expression. Both
 * builders share Access for the member itself and take value conversion from MethodOverload, so
 * members and method arguments convert alike.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting.Internal;

internal delegate void GetterInvoker(LuaVm vm, KeraLua.Lua lua, object? self);

internal delegate void SetterInvoker(LuaVm vm, KeraLua.Lua lua, object? self, int index);

/// <summary>A property or field that scripts read as <c>obj.Name</c> and write as <c>obj.Name = value</c>; each way is built on first use and compiled once used often.</summary>
internal sealed class MemberAccessor
{
    private readonly MemberInfo _member;
    /// <summary>
    /// While this is null, calls go through WarmingInvoker.Next, which receives it by reference;
    /// once set, it is called directly.
    /// </summary>
    private GetterInvoker? _get;
    private SetterInvoker? _set;
    private WarmingInvoker<GetterInvoker>? _warmingGet;
    private WarmingInvoker<SetterInvoker>? _warmingSet;

    /// <summary>
    /// Only public accessors count: for { get; private set; } CanRead is true and CanWrite is
    /// false.
    /// </summary>
    public MemberAccessor(PropertyInfo property, string ownerName)
        : this(property, ownerName, property.PropertyType, property.GetMethod is { IsPublic: true },
            property.SetMethod is { IsPublic: true } setter && !IsInitOnly(setter) && !IsScriptReadOnly(property))
    {
    }

    public MemberAccessor(FieldInfo field, string ownerName)
        : this(field, ownerName, field.FieldType, true, !field.IsInitOnly && !field.IsLiteral && !IsScriptReadOnly(field))
    {
    }

    private MemberAccessor(MemberInfo member, string ownerName, Type valueType, bool canRead, bool canWrite)
    {
        _member = member;
        DisplayName = ownerName + "." + member.Name;
        ValueType = valueType;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public string Name => _member.Name;

    public string DisplayName { get; }

    public Type ValueType { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public void Get(LuaVm vm, KeraLua.Lua lua, object? self)
    {
        if (!CanRead) throw new InvalidOperationException($"'{DisplayName}' cannot be read");
        (_get ?? WarmingInvoker<GetterInvoker>.Next(ref _get, ref _warmingGet, BuildGet))(vm, lua, self);
    }

    public void Set(LuaVm vm, KeraLua.Lua lua, object? self, int index)
    {
        if (!CanWrite) throw new InvalidOperationException($"'{DisplayName}' is read-only");
        (_set ?? WarmingInvoker<SetterInvoker>.Next(ref _set, ref _warmingSet, BuildSet))(vm, lua, self, index);
    }

    private Expression<GetterInvoker> BuildGet()
    {
        var (vm, lua, self) = (Expression.Parameter(typeof(LuaVm)), Expression.Parameter(typeof(KeraLua.Lua)), Expression.Parameter(typeof(object)));
        var push = MethodOverload.Push(ValueType, vm, lua, Access(self));
        return Expression.Lambda<GetterInvoker>(push, vm, lua, self);
    }

    private Expression<SetterInvoker> BuildSet()
    {
        var (vm, lua, self, index) = (Expression.Parameter(typeof(LuaVm)), Expression.Parameter(typeof(KeraLua.Lua)),
            Expression.Parameter(typeof(object)), Expression.Parameter(typeof(int)));
        // Method parameters number their arguments from 1; an assigned value is no call argument,
        // so 0 is passed. The assignment's own value is dropped because the delegate returns void.
        var assign = Expression.Assign(Access(self), MethodOverload.Read(ValueType, vm, lua, index, Expression.Constant(0)));
        return Expression.Lambda<SetterInvoker>(assign, vm, lua, self, index);
    }

    private MemberExpression Access(ParameterExpression self)
    {
        // A write-only property has no getter, so its setter tells whether it is static.
        bool isStatic = _member is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.IsStatic : ((FieldInfo)_member).IsStatic;
        // Expression trees require a null instance for a static member, so self is then ignored.
        Expression? instance = isStatic ? null : MethodOverload.Self(self, _member.DeclaringType!);
        return _member is PropertyInfo property ? Expression.Property(instance, property) : Expression.Field(instance, (FieldInfo)_member);
    }

    private static bool IsScriptReadOnly(MemberInfo member) => member.IsDefined(typeof(ScriptReadOnlyAttribute), true);

    /// <summary>
    /// Reflection reports an init accessor as an ordinary setter, told apart only by this modifier
    /// on its return parameter; without the test scripts could assign init-only properties after
    /// construction.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
}
