-- What the game's VM refuses, tried the way a hostile or tampered script would. After every refusal
-- the VM (and the process) must go on, which the next line of each case shows.

local persistent = Host.Define.persistentAssetsPath
local outside = "/etc/hostname"

test("commands, files and the environment are refused by name", function()
  fails("os.execute is not available to scripts", function() os.execute("touch /tmp/escaped-by-script") end)
  fails("io is not available to scripts", function() return io.open(outside) end)
  fails("os.getenv is not available to scripts", function() return os.getenv("GAME_SCRIPT_KEY") end)
  fails("loadfile is not available to scripts", function() return loadfile(outside) end)
  fails("dofile is not available to scripts", function() return dofile(outside) end)
  fails("os.remove is not available to scripts", function() return os.remove(persistent .. "userData") end)
  fails("string.dump is not available to scripts", function() return string.dump(test) end)
  equal(type(os.time()), "number", "os.time")
  equal(#os.date("%Y-%m-%d"), 10, "os.date")
end)

test("the debug library offers only the traceback", function()
  local echo = Host.LuaStaticTools.Not
  fails("debug.getupvalue is not available to scripts", function() return debug.getupvalue(echo, 1) end)
  fails("debug.setupvalue is not available to scripts", function() return debug.setupvalue(echo, 1, 0) end)
  fails("debug.getmetatable is not available to scripts", function() return debug.getmetatable(Host.LuaVmManager.Instance) end)
  check(debug.traceback("here"):find("stack traceback", 1, true), "traceback works")
  equal(echo(0), -1, "LuaStaticTools.Not after the refusals")
end)

test("modules come from the script bundles only", function()
  equal(package.path, "", "package.path")
  equal(package.cpath, "", "package.cpath")
  package.path = "/etc/?;" .. persistent .. "?.lua"
  fails("module 'hostname' not found", function() return require("hostname") end)
  fails("package.searchpath is not available to scripts", function() return package.searchpath("hostname", "/etc/?") end)
  equal(require("rapidjson").encode({ 1, 2 }), "[1,2]", "a native module")
end)

test("binary chunks are refused by load and by the module loader", function()
  local bytecode = "\27Lua\84\0\25\147\r\n\26\n\4\8\8\255\255"
  local f, err = load(bytecode)
  equal(f, nil, "load of bytecode")
  equal(err, "attempt to load a binary chunk (mode is 't')", "load's error")
  equal(load(bytecode, "x", "b"), nil, "load of bytecode in mode 'b'")
  fails("attempt to load a binary chunk", function() return require("Tests.Compiled") end)
  equal(load("return 6 * 7")(), 42, "a text chunk")
end)

test("file helpers refuse paths outside the game's folders and through links", function()
  local errors = LoggedErrors("refused")
  equal(Host.GameUtility.SafeReadAllText(outside), nil, "SafeReadAllText outside")
  equal(Host.GameUtility.SafeReadAllText(persistent .. "linked/hostname"), nil, "SafeReadAllText through a link")
  equal(Host.GameUtility.SafeReadAllText(persistent .. "../../../../../../../../etc/hostname"), nil, "SafeReadAllText climbing out")
  equal(Host.GameUtility.SafeWriteAllText("/usr/escaped-by-script", "x"), false, "SafeWriteAllText outside")
  equal(Host.GameUtility.SafeDeleteFile(persistent .. "linked/hostname"), false, "SafeDeleteFile through a link")
  equal(Host.GameUtility.SafeCopyFile(outside, persistent .. "copy"), false, "SafeCopyFile from outside")
  equal(Host.FileHelper.ReadString(outside), nil, "FileHelper.ReadString outside")
  equal(Host.FileHelper.IsFileExist(outside), false, "FileHelper.IsFileExist outside")
  Host.FileHelper.WriteString(persistent .. "linked/escaped-by-script", "x")
  equal(Host.LuaHelper.IsFileExists(outside), false, "LuaHelper.IsFileExists outside")
  local failure, bytes = Host.LuaHelper():ReadAllBytes(outside)
  check(failure ~= nil and bytes == nil, "LuaHelper.ReadAllBytes outside gives a failure and no bytes")
  equal(#Host.GameUtility.GetAllDirsInFolder("/etc"), 0, "GetAllDirsInFolder outside")
  equal(LoggedErrors("refused") - errors, 12, "a logged error for each refusal")
  equal(LoggedErrors("passes through the link"), 3, "the link is named")
  check(not Host.LuaHelper.IsFileExists("/etc/escaped-by-script"), "nothing was written through the link")
end)

test("file helpers work inside the game's folders", function()
  local file = persistent .. "notes/today.txt"
  equal(Host.GameUtility.SafeWriteAllText(file, "中文 notes"), true, "SafeWriteAllText")
  equal(Host.GameUtility.SafeReadAllText(file), "中文 notes", "SafeReadAllText")
  equal(Host.FileHelper.ReadString(file), "中文 notes", "FileHelper.ReadString")
  equal(Host.GameUtility.SafeRenameFile(file, persistent .. "notes/kept.txt"), true, "SafeRenameFile")
  equal(Host.LuaHelper.IsFileExists(persistent .. "notes/kept.txt"), true, "the renamed file")
  equal(Host.GameUtility.SafeDeleteDir(persistent .. "notes"), true, "SafeDeleteDir")
  equal(Host.FileHelper.IsDirectoryExist(persistent .. "notes"), false, "the folder is gone")
  equal(LoggedErrors("refused"), 0, "no refusals")
end)

test("the game's folders are read-only for scripts", function()
  fails("'Define.persistentAssetsPath' is read-only", function() Host.Define.persistentAssetsPath = "/" end)
  fails("'Define.streamingAssetsPath' is read-only", function() Host.Define.streamingAssetsPath = "/" end)
  fails("'Define.dataPath' is read-only", function() Host.Define.dataPath = "/" end)
  fails("'Define.platformName' is read-only", function() Host.Define.platformName = "../../.." end)
  fails("has no member 'Configure'", function() return Host.Engine.Core.Application.Configure({ "--persistent", "/" }) end)
  fails("'LuaVmManager.LuaMemoryLimit' is read-only", function() Host.LuaVmManager.LuaMemoryLimit = 1e12 end)
  equal(Host.Define.persistentAssetsPath, persistent, "the persistent folder")
  Host.Define.isDevelopMode = false
end)

test("a script cannot create or dispose the VM it runs in", function()
  local manager = Host.LuaVmManager.Instance
  local vm = manager:GetLuaEnv()
  manager:InitLuaEnv()
  manager:Dispose()
  equal(LoggedErrors("cannot run while the Lua VM runs a script"), 2, "two refusals")
  check(manager:GetLuaEnv() == vm, "the same VM")
  frame()
  equal(Host.LuaStaticTools.And(6, 3), 2, "the VM still answers after a frame")
end)

test("a script that allocates without end gets a memory error, and the game goes on", function()
  local hog = {}
  local ok, err = pcall(function()
    for i = 1, 1e9 do hog[i] = string.rep("x", 65536) .. i end
  end)
  equal(ok, false, "the allocation loop")
  equal(err, "not enough memory", "its error")
  hog = nil
  collectgarbage()
  frame()
  local t = {}
  for i = 1, 1000 do t[i] = tostring(i) end
  equal(#t, 1000, "allocating again")
end)

test("the collector cannot be stopped for good", function()
  collectgarbage("stop")
  equal(collectgarbage("isrunning"), false, "stopped")
  frame()
  equal(collectgarbage("isrunning"), true, "running again after a frame")
end)

test("a local web address reads only the game's files", function()
  local request = Host.Engine.Web.WebRequest.Get("file:///etc/hostname")
  request:Send()
  waitfor(function() return request.IsDone end)
  check(request.Error:find("outside the game's folders", 1, true), "the local address is refused: " .. request.Error)
  equal(#request.Text, 0, "nothing read")
  local inside = persistent .. "local.txt"
  check(Host.GameUtility.SafeWriteAllText(inside, "here"), "written")
  local good = Host.Engine.Web.WebRequest.Get("file://" .. inside)
  good:Send()
  waitfor(function() return good.IsDone end)
  equal(good.Text, "here", "a file of the game's folders")
end)

test("engine loaders that take a file path read only the game's files", function()
  local errors = LoggedErrors("refused")
  equal(Host.Engine.Assets.AssetBundle.LoadFromFile(outside), nil, "AssetBundle.LoadFromFile outside")
  equal(Host.Engine.Core.NodeTemplate.Load(outside), nil, "NodeTemplate.Load outside")
  equal(Host.Engine.Animation.AnimatorControllerReader.Load(outside), nil, "AnimatorControllerReader.Load outside")
  equal(Host.Engine.Audio.AudioSystem.LoadBankFile(outside), nil, "AudioSystem.LoadBankFile outside")
  equal(Host.Engine.Core.NodeTemplate.Load(persistent .. "linked/hostname"), nil, "NodeTemplate.Load through a link")
  equal(LoggedErrors("refused") - errors, 5, "a logged error for each refusal")
  fails("has no member 'ReadFileCapped'", function() return Host.Engine.Assets.AssetBundle.ReadFileCapped(outside) end)
  fails("has no member 'AddFolder'", function() Host.Engine.Core.Scenes.AddFolder("/etc") end)
  check(Host.Engine.Assets.AssetBundle.LoadFromFile(Host.Define.streamingAssetsPath .. "lua.ab") ~= nil, "a packaged bundle still opens")
end)
