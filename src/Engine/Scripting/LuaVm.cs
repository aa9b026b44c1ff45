using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Scripting.Internal;
using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// A Lua 5.4 virtual machine for the game's scripts: strings in UTF-8, the classes that C# registers,
/// and a confined library set.
/// <para><b>Confinement.</b> Scripts get base, string, table, math, utf8, coroutine and require; of os only
/// time, clock, date and difftime; of debug only traceback. There is no io, dofile, loadfile or string.dump,
/// package.path and package.cpath are empty, and package.searchers holds the preload searcher and the
/// host's module loaders only. Every chunk is loaded as text: Lua does not verify bytecode, so a binary
/// chunk could crash the process. Touching a refused name is an error that names it ("io is not available
/// to scripts"). Memory is limited (<see cref="LuaVmOptions.MemoryLimitBytes"/>): past the limit a script's
/// allocation is Lua's "not enough memory" error. A script cannot stop the collector for good: each
/// <see cref="Tick"/> starts it again.</para>
/// <para><b>The host table.</b> Scripts reach registered classes only through the global table
/// <c>Host</c> (<see cref="HostTableName"/>), by namespace and class name:
/// <c>Host.Engine.Core.Node.Find("Unit")</c> calls a static method, <c>Host.Ns.Class.Instance</c> reads a
/// static property (assignment writes it), <c>Host.Ns.Class(args)</c> constructs, <c>obj:Method(args)</c>
/// and <c>obj.Property</c> use instance members, enum values are integers under the enum's table
/// (<c>Host.Engine.Core.LogType.Error</c>). Out and ref parameters come back as extra results after the
/// return value. Overloads are chosen by the Lua argument types. Operators of a registered type become
/// Lua's arithmetic and comparison metamethods.</para>
/// <para><b>The allow-list.</b> Only <see cref="Register"/> and <see cref="RegisterNamespace"/> put classes
/// in reach; there is no way to load assemblies or look up types from a script (this VM has no
/// <c>import</c>, no <c>luanet</c>, no <c>package.loadlib</c> and no native-library searchers). Members of
/// System.Object are never exposed (so no <c>GetType()</c>), nor any member whose signature carries a
/// reflection, loader or interop type, and such types cannot be registered. An object of an unregistered
/// class can be held, compared and passed back to C#, but has no members.</para>
/// <para><b>Errors.</b> A script error reaches C# as a <see cref="LuaException"/> with the Lua message and
/// traceback. A .NET exception thrown into a script becomes a Lua error with the exception's message, which
/// the script can catch with pcall; C# code never raises Lua errors itself (the binding returns a fault and its
/// native entry, a C function, raises it once the .NET frames have returned), so no exception and no Lua error
/// ever crosses a .NET frame.</para>
/// <para><b>Lifetime.</b> Use a VM on the thread that created it. <see cref="Tick"/> once a frame runs a
/// garbage-collector step and releases dropped handles. <see cref="Dispose"/> while a script call is running
/// (a script disposing its own VM) takes effect when the outermost call returns. Dispose every VM: an
/// undisposed one is never collected.</para>
/// </summary>
public sealed class LuaVm : IDisposable
{
    /// <summary>The global table through which scripts reach registered classes.</summary>
    public const string HostTableName = "Host";

    private const int MultipleResults = -1;

    /// <summary>Where the traceback handler stays on the main stack, so calls from C# need not push it each time.</summary>
    private const int HandlerSlot = 1;

    private static readonly LuaWarnFunction s_warn = OnWarning;
    private static readonly LuaFunction s_panic = OnPanic;

    /// <summary>The VMs now open, so a native callback can tell which one called it.</summary>
    private static volatile LuaVm[] s_open = [];
    private static readonly Lock s_openLock = new();

    private readonly KeraLua.Lua _lua;
    private readonly LuaMemory _memory;
    private readonly GCHandle _self;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<NativeFunction> _functions = new();
    private readonly ConcurrentQueue<int> _dropped = new();
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunctionHandle> _scriptFunctionOf = new();
    private readonly StringBuilder _warning = new();
    private KeraLua.Lua? _current;
    private int _callDepth;
    private bool _disposeRequested;
    private bool _closed;
    private int _liveHandles;
    private int _delegatePruneAt = 64;
    private string? _faultMessage;
    private Exception? _faultException;

    public LuaVm() : this(new LuaVmOptions())
    {
    }

    public LuaVm(LuaVmOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _memory = new LuaMemory(options.MemoryLimitBytes);
        _lua = new KeraLua.Lua(LuaMemory.Function, _memory.UserData) { Encoding = Encoding.UTF8 };
        _self = GCHandle.Alloc(this);
        Pointer = GCHandle.ToIntPtr(_self);
        try
        {
            _lua.SetWarningFunction(s_warn, Pointer);
            _lua.AtPanic(s_panic);
            LuaLibraries.Open(_lua);
            Objects = new ObjectTable(_lua, Pointer);
            Bridge = new LuaBridge(this, _lua, new PrintFunction(), options.FullDebugLibrary);
            Classes = new HostClasses(this, Bridge, _lua);
            _lua.PushGlobalTable();
            Globals = new LuaTableHandle(this, _lua.Ref(LuaRegistry.Index), tracked: false);
            _lua.SetTop(0);
            _lua.RawGetInteger(LuaRegistry.Index, Bridge.HandlerReference);
        }
        catch
        {
            _lua.Close();
            _memory.Dispose();
            _self.Free();
            throw;
        }
        lock (s_openLock) s_open = [.. s_open, this];
    }

    /// <summary>The global table; owned by the VM (disposing it does nothing).</summary>
    public LuaTableHandle Globals { get; }

    /// <summary>True once <see cref="Dispose"/> was called, even while the close waits for a running call.</summary>
    public bool IsDisposed => _disposeRequested;

    /// <summary>Table and function handles that C# holds and has not released yet.</summary>
    public int LiveHandleCount => Volatile.Read(ref _liveHandles);

    /// <summary>.NET objects that scripts hold.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Memory in use by Lua.</summary>
    public long MemoryBytes => _closed ? 0 : _memory.Used;

    /// <summary>The most memory scripts may use.</summary>
    public long MemoryLimitBytes => _memory.Limit;

    /// <summary>True while a call into the VM is running (a script calling C# sees its own VM running).</summary>
    public bool IsRunning => _callDepth > 0;

    /// <summary>The VM pointer Lua carries: metatable mark, user data of the warning function.</summary>
    internal IntPtr Pointer { get; }

    internal ObjectTable Objects { get; }

    internal LuaBridge Bridge { get; }

    internal HostClasses Classes { get; }

    /// <summary>Runs <paramref name="text"/> as one chunk named <paramref name="chunkName"/> and returns its results.</summary>
    /// <remarks>Lua shows the name as <c>[string "chunk"]</c>; a name starting with "@" is shown as a file name.</remarks>
    public object?[] DoString(string text, string chunkName = "chunk") => Run(Encoding.UTF8.GetBytes(text), chunkName);

    /// <summary>Runs a chunk given as the bytes of its source text; a precompiled (binary) chunk is refused.</summary>
    public object?[] DoString(byte[] chunk, string chunkName) => Run(chunk, chunkName);

    /// <summary>Calls <c>require</c> with <paramref name="moduleName"/> as a value.</summary>
    public void Require(string moduleName)
    {
        using var call = new CallScope(this);
        var lua = call.Lua;
        lua.PushGlobalTable();
        lua.PushString("require");
        if (lua.RawGet(-2) != LuaType.Function) throw new InvalidOperationException("the global 'require' is not a function");
        lua.Remove(-2);
        lua.PushString(moduleName);
        ProtectedCall(lua, 1, 0);
    }

    /// <summary>Forgets a loaded module (package.loaded[name] = nil) so that the next require runs it again.</summary>
    public void UnloadModule(string moduleName)
    {
        using var call = new CallScope(this);
        var lua = call.Lua;
        lua.GetField(LuaRegistry.Index, "_LOADED");
        lua.PushString(moduleName);
        lua.PushNil();
        lua.RawSet(-3);
    }

    /// <summary>The global function <paramref name="name"/>, or null when that global is not a function.</summary>
    public LuaFunctionHandle? GetFunction(string name) => Globals.GetFunction(name);

    /// <summary>The global table <paramref name="name"/>, or null when that global is not a table.</summary>
    public LuaTableHandle? GetTable(string name) => Globals.GetTable(name);

    /// <summary>Puts <paramref name="type"/> in reach of scripts; false (and an error in the engine log) when it cannot be.</summary>
    public bool Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var lua = EnterCall();
        try
        {
            return Classes.Register(lua, type);
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Whether <paramref name="type"/> itself (not a base class) is registered with this VM. Main thread only.</summary>
    public bool IsRegistered(Type type) => type is not null && Classes.IsRegistered(type);

    /// <summary>Registers every public type of <paramref name="assembly"/> whose namespace is exactly <paramref name="ns"/>; returns how many.</summary>
    /// <remarks>Generic, delegate and reflection types are passed over; sub-namespaces are separate.</remarks>
    public int RegisterNamespace(Assembly assembly, string ns)
    {
        var types = RegistrableTypes(assembly, ns);
        if (types.Count == 0) EngineLog.LogWarning($"Lua: {assembly.GetName().Name} has no public types to register in namespace '{ns}'");
        return types.Count(Register);
    }

    /// <summary>The public types of <paramref name="assembly"/> in namespace <paramref name="ns"/> exactly that can be registered.</summary>
    public static IReadOnlyList<Type> RegistrableTypes(Assembly assembly, string ns)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetExportedTypes()
            .Where(t => t.Namespace == ns && TypeBinding.Refusal(t) is null && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .ToArray();
    }

    /// <summary>
    /// A delegate of <paramref name="delegateType"/> (any delegate type, also one known only at run time) that
    /// calls <paramref name="function"/>. Its first Lua result is the return value; further results fill the ref
    /// and out parameters in order. The delegate keeps its own handle, so <paramref name="function"/> may be
    /// disposed; the same function gives the same delegate while that delegate lives.
    /// </summary>
    public Delegate CreateDelegate(LuaFunctionHandle function, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(delegateType);
        using var call = new CallScope(this);
        function.Push(this, call.Lua);
        return DelegateFor(call.Lua, -1, delegateType);
    }

    public TDelegate CreateDelegate<TDelegate>(LuaFunctionHandle function) where TDelegate : Delegate =>
        (TDelegate)CreateDelegate(function, typeof(TDelegate));

    /// <summary>
    /// Adds a module loader to package.searchers, after the preload searcher and earlier loaders. It gets the
    /// module path as written in <c>require</c> and returns the chunk's source text as bytes (a leading UTF-8
    /// byte-order mark is skipped; a binary chunk is refused), which run under the chunk name "@" + path; null
    /// lets the remaining searchers try, and <c>require</c> fails with Lua's usual "module 'x' not found" message when none finds it.
    /// </summary>
    public void AddModuleLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        using var call = new CallScope(this);
        Bridge.AddSearcher(call.Lua, new LoaderSearcher(loader));
    }

    /// <summary>
    /// Makes one of the binding's native modules (<see cref="LuaNativeModules"/>) available to <c>require</c>
    /// through package.preload. False, with an error in the engine log, for an unknown name.
    /// </summary>
    public bool PreloadNativeModule(string name)
    {
        NativeModule? module = name switch
        {
            LuaNativeModules.RapidJson => new JsonModule(),
            LuaNativeModules.LPack => new PackModule(),
            _ => null,
        };
        if (module is null)
        {
            EngineLog.LogError($"Lua: there is no native module named '{name}'");
            return false;
        }
        using var call = new CallScope(this);
        var lua = call.Lua;
        lua.GetField(LuaRegistry.Index, "_PRELOAD");
        lua.PushString(name);
        Bridge.PushFunction(lua, new ModuleOpener(name, module));
        lua.RawSet(-3);
        return true;
    }

    /// <summary>
    /// The per-frame housekeeping: release the handles .NET dropped, start the collector again if a script
    /// stopped it, then one garbage-collector step.
    /// </summary>
    public void Tick()
    {
        var lua = EnterCall();
        try
        {
            ReleaseDropped(lua);
            if (lua.GarbageCollector(LuaGC.IsRunning, 0) == 0) lua.GarbageCollector(LuaGC.Restart, 0);
            lua.GarbageCollector(LuaGC.Step, 0);
            PruneDelegates();
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Closes the VM, now or, while a script call is running, when the outermost call returns.</summary>
    public void Dispose()
    {
        if (_disposeRequested) return;
        CheckThread();
        _disposeRequested = true;
        if (_callDepth == 0) Close();
    }

    public override string ToString() => _closed
        ? "LuaVm (disposed)"
        : $"LuaVm (handles {LiveHandleCount}, objects {ObjectCount}, {MemoryBytes / 1024} KB)";

    // ---------------------------------------------------------------- binding internals

    internal static LuaVm FromPointer(IntPtr pointer) => (LuaVm)GCHandle.FromIntPtr(pointer).Target!;

    /// <summary>The open VM whose main state is <paramref name="mainThread"/>, or null.</summary>
    internal static LuaVm? Owning(KeraLua.Lua mainThread)
    {
        foreach (var vm in s_open)
            if (ReferenceEquals(vm._lua, mainThread)) return vm;
        return null;
    }

    /// <summary>Binds a native function to this VM; the number returned is the upvalue of its closures.</summary>
    internal int AddFunction(NativeFunction function)
    {
        _functions.Add(function);
        return _functions.Count - 1;
    }

    /// <summary>The native function this VM handed out under <paramref name="number"/>, or null for any other value.</summary>
    internal NativeFunction? FunctionAt(long number) =>
        (ulong)number < (ulong)_functions.Count ? _functions[(int)number] : null;

    /// <summary>Scripts meet the memory limit only while they run; C# code is never refused (see <see cref="LuaMemory"/>).</summary>
    internal bool EnforceMemoryLimit(bool on) => _memory.Enforce(on);

    /// <summary>Starts work that may run Lua; returns the stack to use (the running coroutine's, inside a callback).</summary>
    internal KeraLua.Lua EnterCall()
    {
        if (_disposeRequested) throw Disposed();
        CheckThread();
        if (_callDepth++ == 0)
        {
            // A fault that a script caught with pcall must not attach itself to a later error.
            _faultMessage = null;
            _faultException = null;
        }
        return _current ?? _lua;
    }

    internal void ExitCall()
    {
        if (--_callDepth == 0 && _disposeRequested && !_closed) Close();
    }

    internal KeraLua.Lua? EnterCallback(KeraLua.Lua lua)
    {
        var previous = _current;
        _current = lua;
        return previous;
    }

    internal void ExitCallback(KeraLua.Lua? previous) => _current = previous;

    internal ObjectDisposedException Disposed() => new(nameof(LuaVm), "the Lua VM has been disposed");

    /// <summary>Calls the function below <paramref name="arguments"/> arguments with the traceback handler; returns the result count.</summary>
    internal int ProtectedCall(KeraLua.Lua lua, int arguments, int results = MultipleResults) =>
        ProtectedCall(lua, lua.GetTop() - arguments, arguments, results);

    /// <summary>Calls the function at stack slot <paramref name="function"/>; its results start there.</summary>
    internal int ProtectedCall(KeraLua.Lua lua, int function, int arguments, int results)
    {
        // Called from C# at the top, the handler waits in its slot; inside a callback it goes below the function.
        bool nested = _current is not null;
        int handler = HandlerSlot;
        if (nested)
        {
            lua.RawGetInteger(LuaRegistry.Index, Bridge.HandlerReference);
            lua.Insert(function);
            handler = function++;
        }
        bool enforced = _memory.Enforce(true);
        var status = lua.PCall(arguments, results, handler);
        _memory.Enforce(enforced);
        if (status != LuaStatus.OK)
        {
            var error = ReadError(lua, status);
            lua.SetTop(nested ? handler - 1 : function - 1);
            throw error;
        }
        if (nested)
        {
            lua.Remove(handler);
            function = handler;
        }
        return results >= 0 ? results : lua.GetTop() - function + 1;
    }

    /// <summary>Loads a chunk as text (a leading UTF-8 byte-order mark skipped); a binary chunk fails to load.</summary>
    internal LuaStatus LoadChunk(KeraLua.Lua lua, byte[] chunk, string chunkName)
    {
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF) chunk = chunk[3..];
        bool enforced = _memory.Enforce(true);
        var status = lua.LoadBuffer(chunk, chunkName, "t");
        _memory.Enforce(enforced);
        return status;
    }

    /// <summary>Keeps the .NET exception behind a fault so the <see cref="LuaException"/> it becomes can carry it.</summary>
    internal void RememberFault(string message, Exception exception)
    {
        _faultMessage = message;
        _faultException = exception;
    }

    internal Delegate DelegateFor(KeraLua.Lua lua, int index, Type delegateType)
    {
        if (!LuaValues.IsDelegate(delegateType)) throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        var key = (lua.ToPointer(index), delegateType);
        if (_delegates.TryGetValue(key, out var known) && known.TryGetTarget(out var existing)) return existing;
        var handle = LuaValues.ReadFunction(this, lua, index, 0)!;
        var created = DelegateFactory.Create(handle, delegateType);
        _delegates[key] = new WeakReference<Delegate>(created);
        _scriptFunctionOf.AddOrUpdate(created, handle);
        return created;
    }

    internal bool TryGetScriptFunction(Delegate value, [NotNullWhen(true)] out LuaFunctionHandle? function) =>
        _scriptFunctionOf.TryGetValue(value, out function);

    internal void HandleCreated() => Interlocked.Increment(ref _liveHandles);

    internal void Release(int reference)
    {
        if (_closed) return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueRelease(reference);
            return;
        }
        (_current ?? _lua).Unref(LuaRegistry.Index, reference);
        Interlocked.Decrement(ref _liveHandles);
    }

    /// <summary>From finalizers and other threads: released on the VM's thread by the next <see cref="Tick"/>.</summary>
    internal void QueueRelease(int reference)
    {
        if (!_closed) _dropped.Enqueue(reference);
    }

    private object?[] Run(byte[] chunk, string chunkName)
    {
        using var call = new CallScope(this);
        var lua = call.Lua;
        if (LoadChunk(lua, chunk, chunkName) != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "the chunk could not be loaded", "");
        int count = ProtectedCall(lua, 0);
        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            try
            {
                results[i] = LuaValues.ReadAny(this, lua, call.Top + 1 + i, i + 1);
            }
            catch (ScriptArgumentException e)
            {
                throw new LuaException($"bad result #{i + 1} from chunk '{chunkName}' ({e.Detail})", "");
            }
        }
        return results;
    }

    private LuaException ReadError(KeraLua.Lua lua, LuaStatus status)
    {
        string message;
        string traceback = "";
        if (lua.Type(-1) == LuaType.Table)
        {
            lua.RawGetInteger(-1, 1);
            message = lua.ToString(-1, false) ?? "";
            lua.RawGetInteger(-2, 2);
            traceback = lua.ToString(-1, false) ?? "";
            lua.Pop(2);
        }
        else
        {
            message = lua.Type(-1) == LuaType.String ? lua.ToString(-1, false) : status == LuaStatus.ErrMem ? "not enough memory" : status.ToString();
        }
        Exception? inner = _faultMessage is not null && message.EndsWith(_faultMessage, StringComparison.Ordinal) ? _faultException : null;
        _faultMessage = null;
        _faultException = null;
        return new LuaException(message, traceback, inner);
    }

    private void ReleaseDropped(KeraLua.Lua lua)
    {
        while (_dropped.TryDequeue(out int reference))
        {
            lua.Unref(LuaRegistry.Index, reference);
            Interlocked.Decrement(ref _liveHandles);
        }
    }

    private void PruneDelegates()
    {
        if (_delegates.Count < _delegatePruneAt) return;
        foreach (var key in _delegates.Where(pair => !pair.Value.TryGetTarget(out _)).Select(pair => pair.Key).ToArray())
            _delegates.Remove(key);
        _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("a Lua VM is used only on the thread that created it");
    }

    private void Close()
    {
        _closed = true;
        // Finalizers that scripts set run inside lua_close; they must not start a second close.
        _callDepth++;
        try
        {
            _lua.Close();
        }
        finally
        {
            _callDepth--;
            lock (s_openLock) s_open = s_open.Where(vm => vm != this).ToArray();
            _dropped.Clear();
            _functions.Clear();
            _memory.Dispose();
            _self.Free();
        }
    }

    private static void OnWarning(IntPtr userData, IntPtr message, int toContinue)
    {
        try
        {
            var vm = FromPointer(userData);
            vm._warning.Append(Marshal.PtrToStringUTF8(message));
            if (toContinue != 0) return;
            string text = vm._warning.ToString();
            vm._warning.Clear();
            // "@on", "@off" and other control messages are not warnings.
            if (!text.StartsWith('@')) EngineLog.LogWarning("Lua warning: " + text);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    private static int OnPanic(IntPtr state)
    {
        try
        {
            EngineLog.LogError("Lua panic (an error outside any protected call); the process stops: " +
                               KeraLua.Lua.FromIntPtr(state).ToString(-1, false));
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        return 0;
    }
}
