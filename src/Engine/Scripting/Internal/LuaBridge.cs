using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// The Lua half of the binding, run once in every VM: the member-access metamethod factories, the
/// message handler that adds the traceback, and the confinement of the standard libraries: print goes to the engine log; of os only
/// the time functions stay, of debug only traceback; no dofile, loadfile or string.dump; load takes text
/// only; package has empty paths and no file or native searchers. A refused name raises an error that
/// names it ("os.execute is not available to scripts"). C# keeps registry references to the factories
/// and calls them while it registers classes.
/// </summary>
internal sealed class LuaBridge
{
    private const string Source = """
        local log, fulldebug = ...
        local error, type, tostring, select, rawget, pairs, setmetatable = error, type, tostring, select, rawget, pairs, setmetatable
        local concat, insert = table.concat, table.insert
        local traceback, getmetatable = debug.traceback, debug.getmetatable
        local searchers = package.searchers

        local function nomember(typename, key)
          return "'" .. typename .. "' has no member '" .. tostring(key) .. "'"
        end

        -- methods: name -> function; members: name -> accessor number for get/set.
        local function index(methods, members, get, typename)
          return function(self, key)
            local method = methods[key]
            if method ~= nil then return method end
            local member = members[key]
            if member ~= nil then return get(self, member) end
            error(nomember(typename, key), 2)
          end
        end

        local function newindex(members, set, typename)
          return function(self, key, value)
            local member = members[key]
            if member ~= nil then return set(self, member, value) end
            error(nomember(typename, key), 2)
          end
        end

        -- The metatable of a class table that is not filled yet: the first use fills it, then repeats.
        local function standin(fill)
          return {
            __index = function(t, k) fill(t) return t[k] end,
            __newindex = function(t, k, v) fill(t) t[k] = v end,
            __call = function(t, ...) fill(t) return t(...) end,
            __metatable = 'class',
          }
        end

        local function handler(e)
          local message
          local kind = type(e)
          if kind == 'string' or kind == 'number' then
            message = tostring(e)
          elseif e == nil then
            message = 'nil'
          else
            local mt = getmetatable(e)
            if mt ~= nil and rawget(mt, '__tostring') ~= nil then
              message = tostring(e)
            else
              message = '(error object is a ' .. kind .. ' value)'
            end
          end
          return { message, traceback(nil, 2) }
        end

        local added = 0
        local function addsearcher(searcher)
          added = added + 1
          insert(searchers, 1 + added, searcher)
        end

        function print(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, '\t'))
        end

        -- Scripts reach neither the process nor the files: what is refused says so when it is touched.
        local function names(...)
          local set = {}
          for i = 1, select('#', ...) do set[select(i, ...)] = true end
          return set
        end
        local function refuse(library, prefix, refused)
          for key in pairs(refused) do library[key] = nil end
          local meta = { __index = function(_, key)
            if refused[key] then error(prefix .. tostring(key) .. ' is not available to scripts', 2) end
          end }
          -- The global table stays open to a script's own metatable (a strict mode, say).
          if library ~= _G then meta.__metatable = false end
          setmetatable(library, meta)
        end
        local function keeponly(library, prefix, kept)
          local refused = {}
          for key in pairs(library) do
            if not kept[key] then refused[key] = true end
          end
          refuse(library, prefix, refused)
        end
        refuse(_G, '', names('io', 'dofile', 'loadfile'))
        refuse(string, 'string.', names('dump'))
        keeponly(os, 'os.', names('time', 'clock', 'date', 'difftime'))
        keeponly(package, 'package.', names('config', 'loaded', 'preload', 'searchers', 'path', 'cpath'))
        if not fulldebug then keeponly(debug, 'debug.', names('traceback')) end
        package.path, package.cpath = '', ''
        -- The preload searcher (the native modules) stays; the host's loaders follow it.
        for i = #searchers, 2, -1 do searchers[i] = nil end

        -- Lua does not verify bytecode: a hand-made binary chunk can crash the process.
        local rawload = load
        function load(chunk, chunkname, mode, ...)
          return rawload(chunk, chunkname, 't', ...)
        end

        return index, newindex, standin, handler, addsearcher
        """;

    /// <summary>The bridge's chunk name, which error positions pass over to reach the script's line.</summary>
    public const string ChunkName = "=[host bridge]";

    private readonly LuaVm _vm;
    private readonly int _index, _newIndex, _standIn, _addSearcher;

    public LuaBridge(LuaVm vm, KeraLua.Lua lua, NativeFunction print, bool fullDebugLibrary)
    {
        _vm = vm;
        if (lua.LoadString(Source, ChunkName) != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "bridge failed to load", "");
        PushFunction(lua, print);
        lua.PushBoolean(fullDebugLibrary);
        if (lua.PCall(2, 5, 0) != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "bridge failed to run", "");
        _addSearcher = lua.Ref(LuaRegistry.Index);
        HandlerReference = lua.Ref(LuaRegistry.Index);
        _standIn = lua.Ref(LuaRegistry.Index);
        _newIndex = lua.Ref(LuaRegistry.Index);
        _index = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>The message handler of every protected call: returns { message, traceback }.</summary>
    public int HandlerReference { get; }

    /// <summary>Pushes the closure of a native function already bound to the VM under <paramref name="function"/>.</summary>
    public static void PushClosure(KeraLua.Lua lua, int function) => NativeEntry.PushClosure(lua, function);

    /// <summary>Binds a native function to the VM and pushes its closure; its faults are raised as Lua errors.</summary>
    public void PushFunction(KeraLua.Lua lua, NativeFunction function) => NativeEntry.PushClosure(lua, _vm.AddFunction(function));

    /// <summary>Pushes an __index metamethod over the tables at <paramref name="methods"/> and <paramref name="members"/>.</summary>
    public void PushIndex(KeraLua.Lua lua, int methods, int members, NativeFunction get, string typeName)
    {
        lua.RawGetInteger(LuaRegistry.Index, _index);
        lua.PushCopy(methods);
        lua.PushCopy(members);
        PushFunction(lua, get);
        lua.PushString(typeName);
        Call(lua, 4);
    }

    public void PushNewIndex(KeraLua.Lua lua, int members, NativeFunction set, string typeName)
    {
        lua.RawGetInteger(LuaRegistry.Index, _newIndex);
        lua.PushCopy(members);
        PushFunction(lua, set);
        lua.PushString(typeName);
        Call(lua, 3);
    }

    /// <summary>Pushes the stand-in metatable of class tables not filled yet; <paramref name="fill"/> fills one.</summary>
    public void PushStandInClassMetatable(KeraLua.Lua lua, NativeFunction fill)
    {
        lua.RawGetInteger(LuaRegistry.Index, _standIn);
        PushFunction(lua, fill);
        Call(lua, 1);
    }

    /// <summary>Puts a native searcher into package.searchers after the preload searcher and earlier loaders.</summary>
    public void AddSearcher(KeraLua.Lua lua, NativeFunction searcher)
    {
        lua.RawGetInteger(LuaRegistry.Index, _addSearcher);
        PushFunction(lua, searcher);
        Call(lua, 1, 0);
    }

    private static void Call(KeraLua.Lua lua, int arguments, int results = 1)
    {
        // The factories only allocate; failing here means the VM is out of memory.
        if (lua.PCall(arguments, results, 0) != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "out of memory", "");
    }
}
