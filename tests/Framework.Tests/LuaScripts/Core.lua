-- The core services as the game's scripts call them: logging, stored settings, paths, digests and
-- the tree and time helpers.

test("the logger formats its arguments and writes errors to the engine log", function()
  Host.Logger.LogError("login failed for {0} after {1} tries", "ann", 3)
  equal(LoggedErrors("login failed for ann after 3 tries"), 1, "the formatted error")
  Host.Logger.Log("plain line {0}", "ok")
end)

test("stored settings round-trip and reach the settings file", function()
  local UserData = Host.UserData
  UserData.Init()
  UserData.SetString("LanStr", "en")
  UserData.SetInt("Volume", 7)
  UserData.SetBool("Muted", true)
  equal(UserData.GetString("LanStr", "zh"), "en", "a string")
  equal(UserData.GetInt("Volume", 0), 7, "an int")
  equal(UserData.GetBool("Muted", false), true, "a bool")
  equal(UserData.GetInt("Missing", 42), 42, "a default")
  UserData.DeleteKey("Volume")
  equal(UserData.HasKey("Volume"), false, "a deleted key")
  local text = Host.GameUtility.SafeReadAllText(Host.Define.persistentAssetsPath .. UserData.userDataFile)
  check(text:find('"LanStr"', 1, true) and text:find('"en"', 1, true), "the file holds the setting: " .. tostring(text))
end)

test("paths and switches read as the engine set them", function()
  local Define = Host.Define
  check(Define.persistentAssetsPath:sub(-9) == "/android/", "the persistent platform folder ends in /android/")
  check(Define.streamingAssetsPath:sub(-9) == "/android/", "the packaged platform folder ends in /android/")
  equal(Define.lan, "", "the language suffix of zh")
  equal(Define.useLuaAB, true, "bundle mode")
  equal(Host.GameUtility.FormatToEnginePath("a\\b\\c"), "a/b/c", "engine form")
  equal(Host.GameUtility.GetFileExtension("UI/Bag.PNG"), ".png", "extension")
  check(tonumber(Host.GameUtility.GetTimeStamp()) > 1.7e9, "a time stamp in seconds")
end)

test("digests and checksums of script strings", function()
  equal(Host.Crc32.Calc("123456789"), 0xCBF43926, "CRC-32 of the check string")
  local file = Host.Define.persistentAssetsPath .. "abc.txt"
  check(Host.GameUtility.SafeWriteAllText(file, "abc"), "written")
  equal(Host.FileHelper.GetMD5Hash(file), "900150983cd24fb0d6963f7d28e17f72", "MD5 of a file holding abc")
end)

test("a recursive child search finds a grandchild before a later sibling", function()
  local Node = Host.Engine.Core.Node
  local root = Node("Root")
  local first = Node("First")
  local deep = Node("Target")
  local later = Node("Target")
  first.Transform:SetParent(root.Transform)
  deep.Transform:SetParent(first.Transform)
  later.Transform:SetParent(root.Transform)
  local found = Host.GameUtility.FindChildRecursion(root.Transform, "Target")
  check(found == deep.Transform, "the grandchild under the first child")
  equal(found.Path, "Root/First/Target", "its path")
  equal(Host.GameUtility.FindChildRecursion(root.Transform, "None"), nil, "no match")
end)

test("engine time moves with the frames a script waits", function()
  local Time = Host.Engine.Core.Time
  local start = Time.FrameCount
  frame(3)
  equal(Time.FrameCount - start, 3, "frames passed")
  check(Time.DeltaTime > 0, "a frame time")
end)
