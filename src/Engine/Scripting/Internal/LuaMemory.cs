using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Internal;

/// <summary>
/// The allocator of every VM: the C heap, with a count of the bytes in use and a limit that applies
/// while scripts run. While C# code runs (a native function, registration, pushing results) nothing is
/// refused: Lua would raise the memory error straight through the C# frames, which the runtime does
/// not survive. Scripts meet the limit inside a protected call, as a catchable "not enough memory".
/// </summary>
internal sealed unsafe class LuaMemory : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Budget
    {
        public long Used;
        public long Limit;
        public int Enforced;
    }

    private Budget* _budget;

    public LuaMemory(long limit)
    {
        if (limit <= 0) throw new ArgumentOutOfRangeException(nameof(limit), "the memory limit must be positive");
        _budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        _budget->Limit = limit;
    }

    /// <summary>The allocator function and its user data, for lua_newstate.</summary>
    public static KeraLua.LuaAlloc Function { get; } =
        Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr>)&Allocate);

    public IntPtr UserData => (IntPtr)_budget;

    public long Used => _budget->Used;

    public long Limit => _budget->Limit;

    /// <summary>Turns the limit on (scripts run) or off (C# runs); returns the previous state for the caller to put back.</summary>
    public bool Enforce(bool on)
    {
        bool previous = _budget->Enforced != 0;
        _budget->Enforced = on ? 1 : 0;
        return previous;
    }

    /// <summary>Frees the budget; only after the VM's lua_close, which still frees through it.</summary>
    public void Dispose()
    {
        if (_budget is null) return;
        NativeMemory.Free(_budget);
        _budget = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr userData, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        var budget = (Budget*)userData;
        // Without a block, oldSize tells the kind of object, not a size.
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            budget->Used -= old;
            return IntPtr.Zero;
        }
        long growth = (long)newSize - old;
        // Lua relies on shrinking never failing; only growth is refused.
        if (growth > 0 && budget->Enforced != 0 && budget->Used + growth > budget->Limit) return IntPtr.Zero;
        void* result = NativeMemory.Realloc((void*)block, newSize);
        if (result is null) return IntPtr.Zero;
        budget->Used += growth;
        return (IntPtr)result;
    }
}
