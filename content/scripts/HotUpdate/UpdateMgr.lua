-- The update check. It shows the loading screen, and when an update set is configured (the resource
-- download address) the host's installer checks the set's signature, downloads every bundle whose hash
-- differs from the installed manifest's, checks each against the signed manifest, and installs them
-- with the manifest last; a refused set leaves what is installed as it was. Then it starts the game
-- script, or, when new scripts came, restarts the scripts so that the game script starts in a VM that runs them.
UpdateMgr = {}

local LoadingScreen = require("UI.LoadingScreen")
UpdateMgr.Downloaded = {}

local function log(text) print("[update] " .. text) end

local gameStarted = false

local function startGame(status)
    if gameStarted then return end
    gameStarted = true
    log(status)
    LoadingScreen.SetStatus(Host.UILauncher.LoadingText)
    Host.LuaVmManager.Instance:StartGame()
end

-- A failed check or download is logged and the game starts with the bundles it already has.
local function updateFailed(what)
    Host.Logger.LogError("UpdateMgr: " .. what .. "; starting with the local resources")
    startGame("update failed")
end

-- A download callback that fails in the script must not leave the game on the loading screen.
local function guarded(callback)
    return function(...)
        local ok, err = pcall(callback, ...)
        if not ok then updateFailed("the update check failed: " .. tostring(err)) end
    end
end

function UpdateMgr.StartCheckUpdate()
    NoteStep("UpdateMgr.StartCheckUpdate")
    LoadingScreen.Show()
    local baseUrl = Host.URLSetting.RES_DOWNLOAD_URL
    if baseUrl == nil or baseUrl == "" then
        startGame("no update set is configured")
        return
    end
    LoadingScreen.SetStatus("正在检查更新...")
    -- The host verifies the set's signature and every bundle's digest, and installs it whole or not at all.
    Host.AssetBundles.UpdateSetInstaller.Start(baseUrl, guarded(function(index, count, name)
        LoadingScreen.SetStatus(string.format("正在更新资源 (%d/%d)", index, count))
        LoadingScreen.SetProgress(0.5 * (index - 1) / count)
    end), guarded(function(result)
        if not result.Succeeded then
            updateFailed("the update set is refused: " .. result.Reason)
            return
        end
        local names = result.UpdatedNames
        for name in string.gmatch(names, "[^,]+") do UpdateMgr.Downloaded[#UpdateMgr.Downloaded + 1] = name end
        LoadingScreen.SetProgress(0.5)
        if result.ScriptsUpdated then
            -- New scripts run in a fresh VM: the restart reloads the script bundles and starts the game there.
            log("updated " .. #UpdateMgr.Downloaded .. " bundle(s), scripts among them; restarting the scripts")
            gameStarted = true
            Host.LuaVmManager.Instance:Restart()
            return
        end
        startGame("updated " .. #UpdateMgr.Downloaded .. " bundle(s)")
    end))
end
