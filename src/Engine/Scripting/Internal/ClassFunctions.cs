using System.Collections.Concurrent;

namespace Engine.Scripting.Internal;

/// <summary>A method group as scripts call it; an instance group takes its object as argument 1 (<c>obj:Method()</c>).</summary>
internal sealed class MethodFunction : NativeFunction
{
    private readonly MethodGroup _group;
    private readonly Type? _selfType;

    // The one overload of a static group that takes fixed arguments: called directly, without counting them.
    private readonly MethodOverload? _direct;
    private readonly bool _fixedArguments;

    public MethodFunction(MethodGroup group, Type? selfType)
    {
        _group = group;
        _selfType = selfType;
        if (selfType is null && group.Overloads is [{ TakesFixedArguments: true } only]) _direct = only;
        _fixedArguments = _direct is not null;
    }

    public override string Name => _group.Name;

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        if (_fixedArguments) return InvokeDirect(vm, lua);
        return _selfType is null
            ? _group.Invoke(vm, lua, 1, null)
            : _group.Invoke(vm, lua, 2, Self(vm, lua, _selfType, _group.Name));
    }

    private int InvokeDirect(LuaVm vm, KeraLua.Lua lua)
    {
        try
        {
            return _direct!.Invoker(vm, lua, 1, FixedArgumentCount, null);
        }
        catch (ScriptArgumentException e) when (IsMissing(lua, e.Argument))
        {
            // The direct call reads arguments not given as nil: say so as a call that counts them would.
            throw new ScriptArgumentException(e.Argument, $"{TypeNames.Expected(_direct!.ArgumentType(e.Argument - 1))} expected, got no value");
        }
    }

    private static bool IsMissing(KeraLua.Lua lua, int argument)
    {
        for (int i = argument; i <= FixedArgumentCount; i++)
            if (lua.Type(i) is not (KeraLua.LuaType.Nil or KeraLua.LuaType.None)) return false;
        return true;
    }

    public static object Self(LuaVm vm, KeraLua.Lua lua, Type type, string member)
    {
        if (vm.Objects.TryGet(lua, 1, out object? value) && type.IsInstanceOfType(value)) return value!;
        throw new InvalidOperationException(
            $"'{member}' needs a {TypeNames.Of(type)} as self, got {LuaValues.Describe(vm, lua, 1)} (call it with ':')");
    }
}

/// <summary>The class table's __call: <c>Host.Ns.Class(args)</c>; argument 1 is the class table.</summary>
internal sealed class ConstructorFunction(MethodGroup constructors) : NativeFunction
{
    public override string Name => constructors.Name;

    public override int Invoke(LuaVm vm, KeraLua.Lua lua) => constructors.Invoke(vm, lua, 2, null);
}

/// <summary>Reads member number (argument 2) of the object (argument 1) or, for statics, of the class.</summary>
internal sealed class MemberGetFunction(IReadOnlyList<MemberAccessor> members, Type? selfType) : NativeFunction
{
    public override string Name => "member read";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        MemberAccessor member = members[(int)lua.ToInteger(2) - 1];
        object? self = selfType is null ? null : MethodFunction.Self(vm, lua, selfType, member.DisplayName);
        member.Get(vm, lua, self);
        return 1;
    }
}

/// <summary>Writes argument 3 to member number (argument 2) of the object or class.</summary>
internal sealed class MemberSetFunction(IReadOnlyList<MemberAccessor> members, Type? selfType) : NativeFunction
{
    public override string Name => "member write";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        MemberAccessor member = members[(int)lua.ToInteger(2) - 1];
        object? self = selfType is null ? null : MethodFunction.Self(vm, lua, selfType, member.DisplayName);
        try
        {
            member.Set(vm, lua, self, 3);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidOperationException($"bad value for '{member.DisplayName}' ({e.Detail})");
        }
        return 0;
    }
}

/// <summary>Fills a class table on its first use (argument 1: the table).</summary>
internal sealed class FillClassFunction : NativeFunction
{
    public override string Name => "class loading";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Classes.Fill(lua, 1);
        return 0;
    }
}

/// <summary>__gc of every object userdata: Lua no longer holds the object.</summary>
internal sealed class CollectFunction : NativeFunction
{
    public override string Name => "__gc";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Objects.Release(lua, 1);
        return 0;
    }
}

internal sealed class ToStringFunction : NativeFunction
{
    public override string Name => "tostring";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Objects.TryGet(lua, 1, out object? value);
        lua.PushString(value?.ToString() ?? "null");
        return 1;
    }
}

/// <summary>== between two object userdata: the same object, or equal values (boxed structs).</summary>
internal sealed class EqualsFunction : NativeFunction
{
    public override string Name => "==";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Objects.TryGet(lua, 1, out object? left);
        vm.Objects.TryGet(lua, 2, out object? right);
        lua.PushBoolean(ReferenceEquals(left, right) || (left is not null && left.Equals(right)));
        return 1;
    }
}

/// <summary>__index of objects whose class is not registered: they can be held and passed back, nothing more.</summary>
internal sealed class OpaqueIndexFunction : NativeFunction
{
    public override string Name => "member read";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Objects.TryGet(lua, 1, out object? value);
        string type = value is null ? "null" : value.GetType().FullName ?? value.GetType().Name;
        throw new InvalidOperationException($"'{type}' is not registered for scripts, so it has no members");
    }
}

/// <summary>__call of a .NET delegate held by a script.</summary>
internal sealed class DelegateCallFunction : NativeFunction
{
    private static readonly ConcurrentDictionary<Type, MethodGroup> s_invokers = new();

    public override string Name => "delegate call";

    public override int Invoke(LuaVm vm, KeraLua.Lua lua)
    {
        vm.Objects.TryGet(lua, 1, out object? value);
        var target = (Delegate)value!;
        var group = s_invokers.GetOrAdd(target.GetType(),
            static type => new MethodGroup(TypeNames.Of(type), [new MethodOverload(type.GetMethod("Invoke")!)]));
        return group.Invoke(vm, lua, 2, target);
    }
}
