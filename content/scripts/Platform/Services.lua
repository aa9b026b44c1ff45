-- The platform services of the sample game, started once from "GameMain": the SDK channel, the world's sound and the capture keys.
local Services = {}

function Services.Start()
    require("Platform.SdkMgr").Start()
    require("Platform.WorldSound").Start()
    require("Platform.CaptureKeys").Start()
end

return Services
