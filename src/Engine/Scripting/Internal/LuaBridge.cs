using KeraLua;

namespace Engine.Scripting.Internal;

/// <summary>
/// The Lua half of the binding, run once in every VM: the wrapper that turns a native function's fault
/// result into a Lua error, the member-access metamethod factories, the message handler that adds the
/// traceback, and the confinement of the standard libraries: print goes to the engine log; of os only
/// the time functions stay, of debug only traceback; no dofile, loadfile or string.dump; load takes text
/// only; package has empty paths and no file or native searchers. A refused name raises an error that
/// names it ("os.execute is not available to scripts"). C# keeps registry references to the factories
/// and calls them while it registers classes.
/// </summary>
internal sealed class LuaBridge
{
    private const string Source = """
        local FAULT, log, fulldebug = ...
        local error, type, tostring, select, rawget, pairs, setmetatable = error, type, tostring, select, rawget, pairs, setmetatable
        local concat, insert = table.concat, table.insert
        local traceback, getmetatable = debug.traceback, debug.getmetatable
        local searchers = package.searchers

        -- Native functions return FAULT, message, level instead of raising; raise here, from Lua.
        -- Always tail-called, so level 2 is the script line that made the call.
        local function pass(...)
          local first = ...
          if first == FAULT then
            local _, message, level = ...
            error(message, level)
          end
          return ...
        end

        local function wrap(raw)
          return function(...) return pass(raw(...)) end
        end

        -- The same for functions that always return nothing, or one value: no second call, no varargs.
        local function wrap0(raw)
          return function(...)
            local first, message, level = raw(...)
            if first == FAULT then error(message, level) end
          end
        end

        local function wrap1(raw)
          return function(...)
            local first, message, level = raw(...)
            if first == FAULT then error(message, level) end
            return first
          end
        end

        -- Functions of at most four number or boolean parameters (one overload): no varargs at all.
        -- Missing arguments arrive as nil, which such a parameter refuses anyway.
        local function fixed0(raw)
          return function(a, b, c, d)
            local first, message, level = raw(a, b, c, d)
            if first == FAULT then error(message, level) end
          end
        end

        local function fixed1(raw)
          return function(a, b, c, d)
            local first, message, level = raw(a, b, c, d)
            if first == FAULT then error(message, level) end
            return first
          end
        end

        local function constructor(raw)
          return function(_, ...) return pass(raw(...)) end
        end

        local function nomember(typename, key)
          return "'" .. typename .. "' has no member '" .. tostring(key) .. "'"
        end

        -- methods: name -> wrapped function; members: name -> accessor number for get/set.
        local function index(methods, members, get, typename)
          return function(self, key)
            local method = methods[key]
            if method ~= nil then return method end
            local member = members[key]
            if member ~= nil then return pass(get(self, member)) end
            error(nomember(typename, key), 2)
          end
        end

        local function newindex(members, set, typename)
          return function(self, key, value)
            local member = members[key]
            if member ~= nil then return pass(set(self, member, value)) end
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

        log = wrap(log)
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

        return wrap, wrap0, wrap1, fixed0, fixed1, constructor, index, newindex, standin, handler, addsearcher
        """;

    private readonly LuaVm _vm;
    private readonly int _wrap, _wrap0, _wrap1, _fixed0, _fixed1, _constructor, _index, _newIndex, _standIn, _addSearcher;

    public LuaBridge(LuaVm vm, KeraLua.Lua lua, NativeFunction print, bool fullDebugLibrary)
    {
        _vm = vm;
        if (lua.LoadString(Source, "=[host bridge]") != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "bridge failed to load", "");
        lua.PushLightUserData(vm.Pointer);
        PushRaw(lua, vm.AddFunction(print));
        lua.PushBoolean(fullDebugLibrary);
        if (lua.PCall(3, 11, 0) != LuaStatus.OK)
            throw new LuaException(lua.ToString(-1, false) ?? "bridge failed to run", "");
        _addSearcher = lua.Ref(LuaRegistry.Index);
        HandlerReference = lua.Ref(LuaRegistry.Index);
        _standIn = lua.Ref(LuaRegistry.Index);
        _newIndex = lua.Ref(LuaRegistry.Index);
        _index = lua.Ref(LuaRegistry.Index);
        _constructor = lua.Ref(LuaRegistry.Index);
        _fixed1 = lua.Ref(LuaRegistry.Index);
        _fixed0 = lua.Ref(LuaRegistry.Index);
        _wrap1 = lua.Ref(LuaRegistry.Index);
        _wrap0 = lua.Ref(LuaRegistry.Index);
        _wrap = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>The message handler of every protected call: returns { message, traceback }.</summary>
    public int HandlerReference { get; }

    /// <summary>Pushes the bare C closure of a native function; only for callers that never see its fault result (__gc).</summary>
    public void PushRaw(KeraLua.Lua lua, int function)
    {
        lua.PushInteger(function);
        lua.PushCClosure(NativeEntry.Callback, 1);
    }

    /// <summary>Pushes a native function as scripts call it: errors raised from Lua.</summary>
    public void PushFunction(KeraLua.Lua lua, NativeFunction function)
    {
        lua.RawGetInteger(LuaRegistry.Index, (function.FixedArguments, function.FixedResults) switch
        {
            (true, 0) => _fixed0,
            (true, 1) => _fixed1,
            (_, 0) => _wrap0,
            (_, 1) => _wrap1,
            _ => _wrap,
        });
        PushRaw(lua, _vm.AddFunction(function));
        Call(lua, 1);
    }

    /// <summary>Pushes a __call metamethod that drops the class table and constructs.</summary>
    public void PushConstructor(KeraLua.Lua lua, NativeFunction construct)
    {
        lua.RawGetInteger(LuaRegistry.Index, _constructor);
        PushRaw(lua, _vm.AddFunction(construct));
        Call(lua, 1);
    }

    /// <summary>Pushes an __index metamethod over the tables at <paramref name="methods"/> and <paramref name="members"/>.</summary>
    public void PushIndex(KeraLua.Lua lua, int methods, int members, NativeFunction get, string typeName)
    {
        lua.RawGetInteger(LuaRegistry.Index, _index);
        lua.PushCopy(methods);
        lua.PushCopy(members);
        PushRaw(lua, _vm.AddFunction(get));
        lua.PushString(typeName);
        Call(lua, 4);
    }

    public void PushNewIndex(KeraLua.Lua lua, int members, NativeFunction set, string typeName)
    {
        lua.RawGetInteger(LuaRegistry.Index, _newIndex);
        lua.PushCopy(members);
        PushRaw(lua, _vm.AddFunction(set));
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
