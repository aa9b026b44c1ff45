-- The game's main script, started by the update check through the VM manager. It installs the path
-- map and the manifest of the (possibly just updated) bundles, loads the world scene through the
-- asset-bundle manager while the loading screen shows the progress, and then puts the player's unit
-- into it. The VM manager forwards scene loads, quit, focus and pause here once this has started.
GameMain = {}

local WORLD_SCENE = "World"
local WORLD_SCENE_PATH = "scenes/World.scene.json"
local LAUNCH_NODE = "GameLuach"
local UNIT_NAME = "Unit"

-- What the engine told the game, in order; the tests and the log read the same record.
GameMain.Events = {}
GameMain.WorldLoaded = false

local function note(event)
    GameMain.Events[#GameMain.Events + 1] = event
    print("[game] " .. event)
end

local bundles = Host.AssetBundles.AssetBundleManager.Instance
local LoadingScreen = require("UI.LoadingScreen")

local function showStartFailure(message)
    Host.Logger.LogError("GameMain: " .. message)
    LoadingScreen.SetStatus("游戏无法启动：" .. message)
end

function GameMain.Start()
    NoteStep("GameMain.Start")
    -- Shown by the update check at the first start; after a restart this brings it back.
    LoadingScreen.Show()
    -- Both must be in place before the first request: the path map to find a bundle, the manifest for its dependencies.
    if not bundles:InstallFromFiles() then
        showStartFailure("资源索引缺失")
        return
    end
    -- A scene's bundle is cached whole. It stays loaded until the scene is built, and with it the bundles
    -- it depends on, whose materials and controllers the scene's references are found in.
    local _, sceneBundle = bundles:MapAssetPath(WORLD_SCENE_PATH)
    GameMain.sceneBundle = sceneBundle
    if sceneBundle ~= nil then bundles:SetAssetBundleResident(sceneBundle, true) end
    local loader = bundles:LoadAssetAsync(WORLD_SCENE_PATH, false)
    if loader == nil then
        showStartFailure("找不到场景 " .. WORLD_SCENE_PATH)
        return
    end
    AddUpdate("GameMain.world", function()
        LoadingScreen.SetProgress(0.5 + 0.4 * loader:Progress())
        if not loader:IsDone() then return end
        RemoveUpdate("GameMain.world")
        local bundle = loader.asset
        loader:Dispose()
        -- While its bundle stays loaded (it is resident until the world is in) the engine loads the scene from it by name.
        if bundle == nil or not Host.Engine.Core.Scenes.Exists(WORLD_SCENE) then
            showStartFailure("场景 " .. WORLD_SCENE_PATH .. " 无法读取")
            return
        end
        Host.Engine.Core.Scenes.LoadSceneAsync(WORLD_SCENE)
    end)
    require("Platform.Services").Start()
end

-- The world is in: let its bundles go (what it took stays), show the unit and let the loading bar finish before it goes.
local function enterWorld()
    GameMain.WorldLoaded = true
    if GameMain.sceneBundle ~= nil then
        bundles:UnloadUnusedAssetBundle(GameMain.sceneBundle)
        bundles:SetAssetBundleResident(GameMain.sceneBundle, false)
    end
    -- The unit waits, inactive, under the launch node (which outlives scene loads); search finds only active nodes, a child lookup any.
    local launch = Host.Engine.Core.Node.Find(LAUNCH_NODE)
    local child = launch and launch.Transform:Find(UNIT_NAME)
    local unit = child and child.Node
    if unit ~= nil then
        unit.Transform.Position = Host.System.Numerics.Vector3(0, 0.9, -2.5)
        unit:SetActive(true)
        require("Camera.WorldCamera").Attach(unit)
        require("Camera.ViewModes").Attach(unit)
        require("Camera.Occluders").Attach(unit)
        require("World.Grass").Start()
    else
        Host.Logger.LogError("GameMain: no unit at " .. LAUNCH_NODE .. "/" .. UNIT_NAME)
    end
    LoadingScreen.SetProgress(1)
    AddUpdate("GameMain.launcher", function()
        if not LoadingScreen.IsFull() then return end
        RemoveUpdate("GameMain.launcher")
        LoadingScreen.Hide()
    end)
end

function GameMain.OnLevelWasLoaded()
    local scene = Host.Engine.Core.Scenes.ActiveScene.Name
    note("OnLevelWasLoaded " .. scene)
    if scene == WORLD_SCENE and not GameMain.WorldLoaded then enterWorld() end
end

function GameMain.OnApplicationQuit()
    note("OnApplicationQuit")
end

function GameMain.OnApplicationFocus(focused)
    note("OnApplicationFocus " .. tostring(focused))
end

function GameMain.OnApplicationPause(paused)
    note("OnApplicationPause " .. tostring(paused))
end
