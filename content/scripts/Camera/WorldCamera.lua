-- The world's camera and the unit's health bar. The camera rigs come from their template: the rig
-- manager with the free-look camera (and the places of the other view modes) as its children, so the
-- manager exists before any rig's creation step. The manager takes the unit as the main player (its
-- camera mount "Root_1/Camera_REF" is what the free-look camera follows) and drives the brain on the
-- main camera; the health bar in the scene follows the unit after every camera move. The camera's
-- drag and zoom events are counted (the first of each is logged).
local WorldCamera = {}

local RIG_TEMPLATE = "templates/CameraRig.template.json"
local MAIN_CAMERA = "Main Camera"
local HEALTH_BAR = "HealthBar"
local FOLLOW_AND_SCALE = 2 -- toward the camera, billboarded, sized by distance
local BAR_HEIGHT = 1.5     -- above the unit's centre, in world units

WorldCamera.Drags = 0
WorldCamera.Zooms = 0
WorldCamera.HealthBarId = 0

local function fail(message)
    Host.Logger.LogError("WorldCamera: " .. message)
end

local function placeRig(template, unit)
    local camera = Host.Engine.Core.Node.Find(MAIN_CAMERA)
    local brain = camera and camera:GetComponent("CameraBrain")
    if brain == nil then return fail("the scene has no camera brain on \"" .. MAIN_CAMERA .. "\"") end
    Host.Engine.Core.Node.Instantiate(template, nil)
    local rigs = Host.CameraRigManager.Instance
    rigs.cameraBrain = brain
    rigs.freeLookCamera.cameraBrain = brain
    rigs:InitMainPlayer(unit.Transform, nil)

    local bar = Host.Engine.Core.Node.Find(HEALTH_BAR)
    if bar == nil then return fail("the scene has no " .. HEALTH_BAR) end
    WorldCamera.HealthBarId = Host.TransformFollowManager.Instance:AddFollowVo(FOLLOW_AND_SCALE, bar.Transform, unit.Transform, true, 0, BAR_HEIGHT, 0)
end

function WorldCamera.Attach(unit)
    local loader = Host.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync(RIG_TEMPLATE, false)
    if loader == nil then return fail("cannot load " .. RIG_TEMPLATE) end
    AddUpdate("WorldCamera.rig", function()
        if not loader:IsDone() then return end
        RemoveUpdate("WorldCamera.rig")
        local template = loader.asset
        loader:Dispose()
        if template == nil then return fail(RIG_TEMPLATE .. " did not load") end
        placeRig(template, unit)
    end)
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
