-- The platform services of the sample game, started once from "GameMain": the SDK channel and the world's sound.
local Services = {}

function Services.Start()
    require("Platform.SdkMgr").Start()
    require("Platform.WorldSound").Start()
end

return Services
