-- The world's other view modes, each on a key (the keys reach here as the script event "E_VIEW_KEY"
-- with the mode's number): B the bag view (the unit from the front), V the close-up (a dolly track
-- placed on the unit, driven by a timeline read from JSON: path position, field of view and a dutch
-- tilt), F the wardrobe view (the unit's suit through a parallel-projection lens). The same key again
-- goes back to the free-look camera.
local ViewModes = {}

local TRACK = "templates/CloseUpTrack.template.json"
local TIMELINE = "timelines/CloseUp.timeline.json"
local FREE, BAG, FASHION, CLOSEUP = 0, 1, 2, 3
local NAMES = { [0] = "free look", [1] = "bag", [2] = "wardrobe", [3] = "close-up" }
local BAG_VIEW, SUIT = 1, 1

ViewModes.Current = FREE
local unit, track, timeline

local function fail(message)
    Host.Logger.LogError("ViewModes: " .. message)
end

-- Loads one asset through the bundle manager and hands it to done when it is in.
local function load(path, done)
    local loader = Host.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync(path, false)
    if loader == nil then return fail("cannot load " .. path) end
    AddUpdate("ViewModes." .. path, function()
        if not loader:IsDone() then return end
        RemoveUpdate("ViewModes." .. path)
        local asset = loader.asset
        loader:Dispose()
        if asset == nil then return fail(path .. " did not load") end
        done(asset)
    end)
end

local function rig(rigs, name)
    local child = rigs.Transform:Find(name)
    return child and child.Node:GetComponent(name)
end

function ViewModes.Show(mode)
    -- Only once the world camera has placed its rigs: asking for the manager earlier would make a bare one.
    if Host.Engine.Core.Node.Find("CameraRigManager") == nil then return fail("the camera rigs are not in place yet") end
    local rigs = Host.CameraRigManager.Instance
    if mode == ViewModes.Current then mode = FREE end
    rigs:SwitchSceneCamera(mode)
    ViewModes.Current = mode
    if mode == BAG then
        rigs.bagViewCamera:SetViewType(BAG_VIEW, true)
    elseif mode == FASHION then
        local p = unit.Transform.Position
        rig(rigs, "FashionViewCamera"):SetPart(SUIT, Host.System.Numerics.Vector3(p.X, p.Y, p.Z), true)
    elseif mode == CLOSEUP then
        if track == nil or timeline == nil then return fail("the close-up's track or timeline is not loaded") end
        rig(rigs, "CloseupCamera"):SetTrackInfo(track, timeline)
    end
    print("[camera] view: " .. NAMES[mode])
end

function ViewModes.Attach(playerUnit)
    unit = playerUnit
    load(TRACK, function(asset) track = asset end)
    load(TIMELINE, function(asset)
        timeline = Host.Engine.Animation.Timelines.TimelineAsset.FromText(asset)
    end)
    AddEventListener("E_VIEW_KEY", function(mode) ViewModes.Show(mode) end)
end

return ViewModes
