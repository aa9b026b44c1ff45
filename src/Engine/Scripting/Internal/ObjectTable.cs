using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// The .NET objects that one VM's scripts hold. Each is a full userdata of four bytes, its slot number
/// here, with the metatable of its class. A reference-type object keeps one userdata while Lua holds
/// it (a weak-valued Lua table maps slot to userdata), so identity and table keys work in scripts;
/// boxed structs get a fresh userdata per push. The userdata's __gc frees the slot.
/// </summary>
internal sealed class ObjectTable
{
    private const int Released = -1;

    private readonly List<object?> _slots = new();
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly IntPtr _marker;
    private readonly int _userdataBySlot;

    public ObjectTable(KeraLua.Lua lua, IntPtr marker)
    {
        _marker = marker;
        lua.NewTable();
        lua.NewTable();
        lua.PushString("v");
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        _userdataBySlot = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>How many .NET objects Lua holds now.</summary>
    public int Count { get; private set; }

    /// <summary>Marks the metatable at <paramref name="index"/> as one of this VM's, so its userdata are recognised.</summary>
    public void Mark(KeraLua.Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        lua.PushLightUserData(_marker);
        lua.PushBoolean(true);
        lua.RawSet(index);
    }

    public void Push(KeraLua.Lua lua, object value, int metatableReference)
    {
        bool keepsIdentity = !value.GetType().IsValueType;
        if (keepsIdentity && _slotOf.TryGetValue(value, out int known))
        {
            lua.RawGetInteger(LuaRegistry.Index, _userdataBySlot);
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            // Lua dropped the userdata and its __gc has not run yet: the object gets a new one.
            lua.Pop(2);
        }

        int slot = Allocate(value);
        Marshal.WriteInt32(lua.NewUserData(sizeof(int)), slot);
        lua.RawGetInteger(LuaRegistry.Index, metatableReference);
        lua.SetMetaTable(-2);
        if (!keepsIdentity) return;
        _slotOf[value] = slot;
        lua.RawGetInteger(LuaRegistry.Index, _userdataBySlot);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, slot);
        lua.Pop(1);
    }

    /// <summary>
    /// True when the value at <paramref name="index"/> is one of this VM's object userdata; a released one
    /// (a finalized userdata that a script kept reachable) holds null.
    /// </summary>
    public bool TryGet(KeraLua.Lua lua, int index, out object? value)
    {
        value = null;
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index)) return false;
        lua.PushLightUserData(_marker);
        bool ours = lua.RawGet(-2) == LuaType.Boolean;
        lua.Pop(2);
        if (!ours) return false;
        int slot = Marshal.ReadInt32(lua.ToUserData(index));
        if (slot != Released) value = _slots[slot];
        return true;
    }

    /// <summary>
    /// The __gc step: the userdata at <paramref name="index"/> is gone. Its slot number is overwritten, so a
    /// second __gc (called by hand, or the userdata used after its finalizer) finds nothing to free and never
    /// frees a slot that another object has taken since.
    /// </summary>
    public void Release(KeraLua.Lua lua, int index)
    {
        if (!TryGet(lua, index, out object? value) || value is null) return;
        IntPtr block = lua.ToUserData(index);
        int slot = Marshal.ReadInt32(block);
        Marshal.WriteInt32(block, Released);
        _slots[slot] = null;
        _free.Push(slot);
        Count--;
        if (_slotOf.TryGetValue(value, out int current) && current == slot) _slotOf.Remove(value);
    }

    private int Allocate(object value)
    {
        Count++;
        if (_free.TryPop(out int slot))
        {
            _slots[slot] = value;
            return slot;
        }
        _slots.Add(value);
        return _slots.Count - 1;
    }
}
