-- Walls between the main camera and the unit fade out while they block the view: the main camera
-- gets the camera collider (which fades "Ground"-layer meshes whose material has "_cutOff") and the
-- camera helper hands it the unit.
local Occluders = {}

local MAIN_CAMERA = "Main Camera"

function Occluders.Attach(unit)
    local camera = Host.Engine.Core.Node.Find(MAIN_CAMERA)
    if camera == nil then
        Host.Logger.LogError("Occluders: the scene has no \"" .. MAIN_CAMERA .. "\"")
        return
    end
    if camera:GetComponent("CameraCollider") == nil then camera:AddComponent("CameraCollider") end
    Host.Framework.Navigation.CameraUtil.SetColliderTarget(camera:GetComponent("Camera"), unit.Transform)
end

return Occluders
