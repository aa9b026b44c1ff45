-- Device and data helpers the scripts read at start-up and in their network code.

test("device information and data helpers", function()
  local D = Host.DeviceUtils
  equal(type(D.DeviceModel), "string", "a model")
  equal(type(D.DeviceUniqueIdentifier), "string", "an identifier")
  local info = Host.DataUtils.HttpGetInfo("uid=7&name=ann")
  equal(info.uid, "7", "a query value")
  equal(info.name, "ann", "another")
  equal(Host.DataUtils.StringToUTFBytes("中"), "\228\184\173", "UTF-8 bytes")
  -- Not script-facing: the build helpers serve the tools only.
  equal(Host.BuildUtils, nil, "the build helpers")
end)
