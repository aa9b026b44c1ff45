-- The world's camera and the unit's health bar: the rig manager takes the unit as the main player (its
-- camera mount "Root_1/Camera_REF" is what the free-look camera follows), the health bar in the scene
-- follows the unit after every camera move, and the camera's drag and zoom events are counted (the
-- first of each is logged).
local WorldCamera = {}

local HEALTH_BAR = "HealthBar"
local FOLLOW_AND_SCALE = 2 -- toward the camera, billboarded, sized by distance
local BAR_HEIGHT = 1.5     -- above the unit's centre, in world units

WorldCamera.Drags = 0
WorldCamera.Zooms = 0
WorldCamera.HealthBarId = 0

function WorldCamera.Attach(unit)
    Host.CameraRigManager.Instance:InitMainPlayer(unit.Transform, nil)
    local bar = Host.Engine.Core.Node.Find(HEALTH_BAR)
    if bar == nil then
        Host.Logger.LogError("WorldCamera: the scene has no " .. HEALTH_BAR)
    else
        WorldCamera.HealthBarId = Host.TransformFollowManager.Instance:AddFollowVo(FOLLOW_AND_SCALE, bar.Transform, unit.Transform, true, 0, BAR_HEIGHT, 0)
    end
    AddEventListener("E_DRAG_SCREEN", function()
        WorldCamera.Drags = WorldCamera.Drags + 1
        if WorldCamera.Drags == 1 then print("[camera] the view is being dragged") end
    end)
    AddEventListener("E_ZOOM_SCREEN", function()
        WorldCamera.Zooms = WorldCamera.Zooms + 1
        if WorldCamera.Zooms == 1 then print("[camera] the view is zooming") end
    end)
end

return WorldCamera
