-- The script host's own surface: the VM manager, the bit helpers, the native modules and the
-- inspector, called the way the game's scripts call them.

test("the manager names its bundles and entry scripts", function()
  local M = Host.LuaVmManager
  local manager = M.Instance
  equal(manager.AssetbundleName, "lua.ab", "script bundle")
  equal(manager.ConfigAssetbundleName, "config.ab", "configuration bundle for zh")
  equal(manager.HotUpdateAssetbundleName, "hotupdate.assetbundle", "hot-update bundle")
  equal(M.gameMainScriptName, "GameMain", "main script")
  equal(manager.HasGameStart, false, "not started")
end)

test("broadcasts and calls by name reach script functions", function()
  local got = {}
  function CSBrocastEventFunc(name, a, b) got[#got + 1] = name .. ":" .. tostring(a) .. ":" .. tostring(b) end
  function Named(x, y) got[#got + 1] = "named:" .. tostring(x + y) end
  local manager = Host.LuaVmManager.Instance
  manager:BrocastLuaEvent("E_DRAG_SCREEN", 1.5, true)
  manager:CallLuaFunction("Named", 2, 3)
  equal(table.concat(got, ","), "E_DRAG_SCREEN:1.5:true,named:5", "the calls")
  fails("is not a function", function() manager:CallLuaFunction("NoSuchFunction") end)
end)

test("a module reloads from the script bundle", function()
  local first = require("TestKit")
  Host.LuaVmManager.Instance:ReloadScript("TestKit")
  check(package.loaded.TestKit ~= first, "a fresh module table")
  Host.LuaVmManager.Instance:SafeDoString("error('inside a guarded chunk')")
  equal(LoggedErrors("inside a guarded chunk"), 1, "the guarded error is logged")
end)

test("32-bit bit operations", function()
  local T = Host.LuaStaticTools
  equal(T.RShift(-8, 1), -4, "arithmetic right shift")
  equal(T.RShift(1, 33), 0, "shift counts wrap at 32")
  equal(T.LShift(1, 31), -2147483648, "into the sign bit")
  equal(T.OrLShift({ 0, 3, 35 }), 9, "or of shifted ones")
  equal(T.Not(0), -1, "complement")
end)

test("the json and pack modules", function()
  local json = require("rapidjson")
  local text = json.encode({ name = "剑", level = 3 })
  local back = json.decode(text)
  equal(back.name, "剑", "a decoded string")
  equal(back.level, 3, "a decoded number")
  local lpack = require("lpack")
  local data = lpack.pack(">iA", 258, "ok")
  local position, number, word = lpack.unpack(data, ">iA2")
  equal(number, 258, "a packed int")
  equal(word, "ok", "a packed string")
  equal(position, #data + 1, "everything read")
end)

test("the inspector lists a host object's members", function()
  local infos = Host.LuaDebugTool.getUserDataInfo(Host.System.Numerics.Vector3(1, 2, 3))
  local seen = {}
  for _, info in ipairs(infos) do
    seen[#seen + 1] = info.name .. "=" .. info.valueStr
  end
  check(table.concat(seen, " "):find("X=1", 1, true), "the X field: " .. table.concat(seen, " "))
end)
