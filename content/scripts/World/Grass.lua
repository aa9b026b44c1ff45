-- The world's grass patch: the template "GrassPatch" (baked blades and flowers, the wind, a grass
-- trigger by the unit's start) is placed in the world; once its grass data is in, the grass pass is
-- switched on. The grass leans away from the unit (the focus point follows it) and is culled around it. B
-- switches the draw distance between 50 and 20, H the grass pass off and on. The trigger's contacts are
-- reported in the log.
local Grass = {}

local PATCH_TEMPLATE = "templates/GrassPatch.template.json"
local FEATURE = "GrassRenderPassFeature"
local UNIT_PATH = "GameLuach/Unit"
local FULL_DISTANCE = 50
local NEAR_DISTANCE = 20

local Render = Host.Framework.Render
local Input = Host.Engine.Input.Input
local Key = Host.Engine.Input.Key

local switchedOn = false
local featureOn = false

local function setFeature(on)
    featureOn = on
    Render.RenderFeatureManager.SetFeatureActive(FEATURE, on)
    print("[grass] the grass pass is " .. (on and "on" or "off"))
end

function Grass.Start()
    Render.GrassCtrl.onTriggerEnter = function(ctr, other)
        print("[grass] " .. other.Node.Name .. " walks into " .. ctr.Node.Name)
    end
    Render.GrassCtrl.onTriggerExit = function(ctr, other)
        print("[grass] " .. other.Node.Name .. " leaves " .. ctr.Node.Name)
    end
    local unit = Host.Engine.Core.Node.Find(UNIT_PATH)
    -- Trigger contacts need a collider on a kinematic body: give the unit both when it has none.
    if unit ~= nil and unit:GetComponent("KinematicBody") == nil then
        unit:AddComponent("SphereCollider")
        unit:AddComponent("KinematicBody")
    end
    local loader = Host.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync(PATCH_TEMPLATE, false)
    if loader == nil then
        Host.Logger.LogError("World.Grass: cannot load " .. PATCH_TEMPLATE)
        return
    end
    AddUpdate("World.Grass", function()
        if loader ~= nil and loader:IsDone() then
            local template = loader.asset
            loader:Dispose()
            loader = nil
            if template == nil then
                Host.Logger.LogError("World.Grass: " .. PATCH_TEMPLATE .. " did not load")
            else
                Host.Engine.Core.Node.Instantiate(template, nil)
            end
        end
        if not switchedOn and Render.GrassUtil.mesh ~= nil then
            switchedOn = true
            setFeature(true)
        end
        local at = unit ~= nil and unit.Transform.Position
        if at then Render.GrassUtil.SetCalCenterPos(at.X, at.Y, at.Z) end
        if Input.GetKeyDown(Key.U) then
            Render.GrassUtil.drawDistance = Render.GrassUtil.drawDistance == FULL_DISTANCE and NEAR_DISTANCE or FULL_DISTANCE
            print("[grass] draw distance " .. tostring(Render.GrassUtil.drawDistance))
        end
        if Input.GetKeyDown(Key.H) and switchedOn then setFeature(not featureOn) end
    end)
end

return Grass
