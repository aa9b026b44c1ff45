-- The loading screen: the launcher template on its own canvas, kept across scene loads until hidden.
-- Its bar moves towards the real progress at a fixed rate, so that a fast start still reads as a bar
-- filling up rather than a flash; progress only grows while the screen is shown.
local LoadingScreen = {}

local TEMPLATE = "templates/UILauncher.template.json"
local CANVAS = "LauncherCanvas"
local BAR_SPEED = 2.5

local launcher = Host.UILauncher.Instance
local shown = 0
local target = 0
local visible = false
-- Frames the bar has been drawn full; the screen goes only after one whole frame of it.
local fullFrames = 0

local function step(_, unscaledDeltaTime)
    if not visible then
        RemoveUpdate("LoadingScreen")
        return
    end
    shown = math.min(target, shown + BAR_SPEED * unscaledDeltaTime)
    launcher:SetValue(shown, true)
    if shown >= 1 then fullFrames = fullFrames + 1 end
end

-- The launcher template ships with the application, not in the bundles: it is shown before any update.
local function create()
    local template = Host.Engine.Core.NodeTemplate.Load(Host.Engine.Core.Application.DataPath .. "/" .. TEMPLATE)
    local canvas = Host.Engine.Core.Node.Find(CANVAS)
    if template == nil or canvas == nil then
        Host.Logger.LogError("LoadingScreen: the launcher template or the canvas \"" .. CANVAS .. "\" is missing; going on without a loading screen")
        return false
    end
    Host.Engine.Core.Scenes.KeepAcrossLoads(canvas)
    launcher.UISceneNode = Host.Engine.Core.Node.Instantiate(template, canvas.Transform)
    return true
end

function LoadingScreen.Show(status)
    if visible then
        launcher:SetSatus(status or Host.UILauncher.LoadingText)
        return
    end
    local node = launcher.UISceneNode
    if node == nil then
        if not create() then return end
    else
        node:SetActive(true)
    end
    shown, target, visible, fullFrames = 0, 0, true, 0
    launcher:SetSatus(status or Host.UILauncher.LoadingText)
    launcher:SetValue(0, true)
    AddUpdate("LoadingScreen", step)
end

function LoadingScreen.SetStatus(text)
    launcher:SetSatus(text)
end

function LoadingScreen.SetProgress(progress)
    target = math.max(target, math.min(progress, 1))
end

-- The bar has shown all of the work (or there is no screen to wait for).
function LoadingScreen.IsFull()
    return not visible or fullFrames >= 2
end

function LoadingScreen.Hide()
    visible = false
    launcher:HidLauncher()
end

return LoadingScreen
