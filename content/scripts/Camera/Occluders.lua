-- Walls between the main camera and the unit fade out while they block the view: the main camera
-- gets the camera collider (which fades "Ground"-layer meshes whose material has "_cutOff") and the
-- camera helper hands it the unit. The world's sample wall comes from its own template, placed
-- between the start camera and the unit.
local Occluders = {}

local MAIN_CAMERA = "Main Camera"
local WALL_TEMPLATE = "templates/OccluderWall.template.json"

local function fail(message)
    Host.Logger.LogError("Occluders: " .. message)
end

local function placeWall()
    local loader = Host.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync(WALL_TEMPLATE, false)
    if loader == nil then return fail("cannot load " .. WALL_TEMPLATE) end
    AddUpdate("Occluders.wall", function()
        if not loader:IsDone() then return end
        RemoveUpdate("Occluders.wall")
        local template = loader.asset
        loader:Dispose()
        if template == nil then return fail(WALL_TEMPLATE .. " did not load") end
        Host.Engine.Core.Node.Instantiate(template, nil)
    end)
end

function Occluders.Attach(unit)
    local camera = Host.Engine.Core.Node.Find(MAIN_CAMERA)
    if camera == nil then return fail("the scene has no \"" .. MAIN_CAMERA .. "\"") end
    if camera:GetComponent("CameraCollider") == nil then camera:AddComponent("CameraCollider") end
    Host.Framework.Navigation.CameraUtil.SetColliderTarget(camera:GetComponent("Camera"), unit.Transform)
    placeWall()
end

return Occluders
