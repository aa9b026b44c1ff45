using Engine.Core;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>A registry reference to an object metatable, and whether it is a registered class's.</summary>
internal readonly record struct Metatable(int Reference, bool IsRegistered);

/// <summary>
/// One VM's allow-list: the host table (<see cref="LuaVm.HostTableName"/>) with a table per namespace and
/// per registered class, and the metatable that gives objects of each registered class their members.
/// An object whose class is not registered gets the members of its nearest registered base class or
/// interface, or none at all.
/// <para>
/// Registering is cheap, so that a new VM takes the whole script surface in a moment: it puts an empty
/// class table at the class's path, with a stand-in metatable. The first use of the class table (a read,
/// a write or a call) fills it from the class's <see cref="TypeBinding"/>, worked out once per process;
/// the metatable for the class's objects is built when the first of them reaches Lua.
/// </para>
/// </summary>
internal sealed class HostClasses
{
    private const int NotBuilt = -1;

    private readonly LuaVm _vm;
    private readonly LuaBridge _bridge;
    private readonly int _hostTable;
    /// <summary>Metatable reference by registered type: 0 for a type without objects, <see cref="NotBuilt"/> until its first object.</summary>
    private readonly Dictionary<Type, int> _metatableOf = new();
    private readonly Dictionary<IntPtr, TypeBinding> _unfilled = new();
    private readonly int _standIn;
    private readonly Dictionary<Type, Metatable> _byRuntimeType = new();
    private readonly int _collect;
    private readonly int _toString, _equals, _opaqueIndex;
    private readonly Metatable _opaque, _delegate;

    public HostClasses(LuaVm vm, LuaBridge bridge, KeraLua.Lua lua)
    {
        _vm = vm;
        _bridge = bridge;
        lua.NewTable();
        lua.PushGlobalTable();
        lua.PushString(LuaVm.HostTableName);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(1);
        _hostTable = lua.Ref(LuaRegistry.Index);

        _collect = vm.AddFunction(new CollectFunction());
        _toString = Keep(lua, new ToStringFunction());
        _equals = Keep(lua, new EqualsFunction());
        _opaqueIndex = Keep(lua, new OpaqueIndexFunction());
        _opaque = new Metatable(BareMetatable(lua, "unregistered object", call: null), false);
        _delegate = new Metatable(BareMetatable(lua, "delegate", new DelegateCallFunction()), false);
        bridge.PushStandInClassMetatable(lua, new FillClassFunction());
        _standIn = lua.Ref(LuaRegistry.Index);
    }

    public bool Register(KeraLua.Lua lua, Type type)
    {
        if (_metatableOf.ContainsKey(type)) return true;
        if (TypeBinding.Refusal(type) is { } refusal)
        {
            EngineLog.LogError($"Lua: {type.FullName} cannot be registered: {refusal}");
            return false;
        }
        var binding = TypeBinding.For(type);
        int top = lua.GetTop();
        try
        {
            if (!PushClassTable(lua, binding)) return false;
            _unfilled[lua.ToPointer(-1)] = binding;
            lua.RawGetInteger(LuaRegistry.Index, _standIn);
            lua.SetMetaTable(-2);
            _metatableOf[type] = binding.HasInstances ? NotBuilt : 0;
            _byRuntimeType.Clear();
            return true;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public bool IsRegistered(Type type) => _metatableOf.ContainsKey(type);

    /// <summary>Fills the class table at <paramref name="table"/> if it is still empty; its stand-in metatable calls this on first use.</summary>
    public void Fill(KeraLua.Lua lua, int table)
    {
        IntPtr key = lua.ToPointer(table);
        if (!_unfilled.TryGetValue(key, out var binding)) return;
        // Forgotten only once filled: a fill that fails half-way is tried again on the next use.
        FillClassTable(lua, binding, lua.AbsIndex(table));
        _unfilled.Remove(key);
    }

    public Metatable MetatableFor(KeraLua.Lua lua, Type runtimeType)
    {
        if (_byRuntimeType.TryGetValue(runtimeType, out var known)) return known;
        var found = Find(lua, runtimeType);
        _byRuntimeType[runtimeType] = found;
        return found;
    }

    private Metatable Find(KeraLua.Lua lua, Type runtimeType)
    {
        for (Type? type = runtimeType; type is not null; type = type.BaseType)
            if (Built(lua, type) is { } reference) return new Metatable(reference, true);
        foreach (var face in runtimeType.GetInterfaces())
            if (Built(lua, face) is { } reference) return new Metatable(reference, true);
        return typeof(Delegate).IsAssignableFrom(runtimeType) ? _delegate : _opaque;
    }

    /// <summary>The object metatable of a registered type, built now if this is its first object; null for other types.</summary>
    private int? Built(KeraLua.Lua lua, Type type)
    {
        if (!_metatableOf.TryGetValue(type, out int reference) || reference == 0) return null;
        if (reference != NotBuilt) return reference;
        int top = lua.GetTop();
        try
        {
            reference = InstanceMetatable(lua, TypeBinding.For(type));
        }
        finally
        {
            lua.SetTop(top);
        }
        _metatableOf[type] = reference;
        return reference;
    }

    /// <summary>Pushes the table at the class's path, creating namespace tables on the way; false (logged) on a clash.</summary>
    private bool PushClassTable(KeraLua.Lua lua, TypeBinding binding)
    {
        lua.RawGetInteger(LuaRegistry.Index, _hostTable);
        foreach (string segment in binding.Path)
        {
            lua.PushString(segment);
            switch (lua.RawGet(-2))
            {
                case LuaType.Table:
                    break;
                case LuaType.Nil:
                    lua.Pop(1);
                    lua.NewTable();
                    lua.PushString(segment);
                    lua.PushCopy(-2);
                    lua.RawSet(-4);
                    break;
                default:
                    EngineLog.LogError($"Lua: {binding.Type.FullName} cannot be registered: '{segment}' on its path is already a member");
                    return false;
            }
            lua.Remove(-2);
        }
        if (lua.GetMetaTable(-1))
        {
            EngineLog.LogError($"Lua: {binding.Type.FullName} cannot be registered: another class already sits at {LuaVm.HostTableName}.{binding.LuaName}");
            return false;
        }
        return true;
    }

    private void FillClassTable(KeraLua.Lua lua, TypeBinding binding, int table)
    {
        foreach (var group in binding.StaticMethods)
        {
            lua.PushString(MemberName(group));
            _bridge.PushFunction(lua, new MethodFunction(group, null));
            lua.RawSet(table);
        }
        foreach (var (name, value) in binding.Constants)
        {
            lua.PushString(name);
            LuaValues.PushAny(_vm, lua, value);
            lua.RawSet(table);
        }

        lua.NewTable();
        int meta = lua.GetTop();
        lua.NewTable();
        int noMethods = lua.GetTop();
        int members = PushMemberNumbers(lua, binding.StaticMembers);
        SetField(lua, meta, "__index", () => _bridge.PushIndex(lua, noMethods, members, new MemberGetFunction(binding.StaticMembers, null), binding.LuaName));
        SetField(lua, meta, "__newindex", () => _bridge.PushNewIndex(lua, members, new MemberSetFunction(binding.StaticMembers, null), binding.LuaName));
        if (binding.Constructors is { } constructors)
            SetField(lua, meta, "__call", () => _bridge.PushFunction(lua, new ConstructorFunction(constructors)));
        SetField(lua, meta, "__name", () => lua.PushString(binding.LuaName));
        SetField(lua, meta, "__metatable", () => lua.PushString("class " + binding.LuaName));
        lua.PushCopy(meta);
        lua.SetMetaTable(table);
    }

    private int InstanceMetatable(KeraLua.Lua lua, TypeBinding binding)
    {
        lua.NewTable();
        int meta = lua.GetTop();
        BasicMetamethods(lua, meta, binding.LuaName);
        foreach (var (metamethod, group) in binding.Operators)
            SetField(lua, meta, metamethod, () => _bridge.PushFunction(lua, new MethodFunction(group, null)));

        lua.NewTable();
        int methods = lua.GetTop();
        foreach (var group in binding.InstanceMethods)
        {
            lua.PushString(MemberName(group));
            _bridge.PushFunction(lua, new MethodFunction(group, binding.Type));
            lua.RawSet(methods);
        }
        int members = PushMemberNumbers(lua, binding.InstanceMembers);
        SetField(lua, meta, "__index", () => _bridge.PushIndex(lua, methods, members, new MemberGetFunction(binding.InstanceMembers, binding.Type), binding.LuaName));
        SetField(lua, meta, "__newindex", () => _bridge.PushNewIndex(lua, members, new MemberSetFunction(binding.InstanceMembers, binding.Type), binding.LuaName));
        lua.PushCopy(meta);
        return lua.Ref(LuaRegistry.Index);
    }

    private int BareMetatable(KeraLua.Lua lua, string name, NativeFunction? call)
    {
        lua.NewTable();
        int meta = lua.GetTop();
        BasicMetamethods(lua, meta, name);
        SetField(lua, meta, "__index", () => lua.RawGetInteger(LuaRegistry.Index, _opaqueIndex));
        if (call is not null) SetField(lua, meta, "__call", () => _bridge.PushFunction(lua, call));
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>What every object metatable has: the VM's mark, finalizer, name, tostring and ==; an operator may replace ==.</summary>
    private void BasicMetamethods(KeraLua.Lua lua, int meta, string name)
    {
        _vm.Objects.Mark(lua, meta);
        SetField(lua, meta, "__gc", () => LuaBridge.PushClosure(lua, _collect));
        SetField(lua, meta, "__name", () => lua.PushString(name));
        SetField(lua, meta, "__metatable", () => lua.PushString(name));
        SetField(lua, meta, "__tostring", () => lua.RawGetInteger(LuaRegistry.Index, _toString));
        SetField(lua, meta, "__eq", () => lua.RawGetInteger(LuaRegistry.Index, _equals));
    }

    /// <summary>Pushes a table of member name to its 1-based number in <paramref name="members"/>; returns its index.</summary>
    private static int PushMemberNumbers(KeraLua.Lua lua, IReadOnlyList<MemberAccessor> members)
    {
        lua.CreateTable(0, members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            lua.PushString(members[i].Name);
            lua.PushInteger(i + 1);
            lua.RawSet(-3);
        }
        return lua.GetTop();
    }

    private int Keep(KeraLua.Lua lua, NativeFunction function)
    {
        _bridge.PushFunction(lua, function);
        return lua.Ref(LuaRegistry.Index);
    }

    private static void SetField(KeraLua.Lua lua, int table, string key, Action pushValue)
    {
        lua.PushString(key);
        pushValue();
        lua.RawSet(table);
    }

    private static string MemberName(MethodGroup group) => group.Name[(group.Name.LastIndexOf('.') + 1)..];
}
