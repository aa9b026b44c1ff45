-- The update check. It shows the loading screen, and when an update set is configured (the resource
-- download address) it compares the local manifest with the set's, downloads every bundle whose hash
-- differs into the persistent folder, and writes the new manifest last, so that an interrupted update
-- leaves the previous set in force (the bundle manager only takes a downloaded bundle whose digest
-- matches the installed manifest). Then it starts the game script, or, when new scripts came, restarts
-- the scripts so that the game script starts in a VM that runs them.
UpdateMgr = {}

local MANIFEST = "AssetBundles"

local LoadingScreen = require("UI.LoadingScreen")
UpdateMgr.Downloaded = {}

local function log(text) print("[update] " .. text) end

local function readLocalManifest()
    -- A downloaded copy first, else the packaged one, as the bundle manager reads bundles.
    local utility = Host.AssetBundles.AssetBundleUtility
    local path = utility.GetPersistentDataPath(MANIFEST)
    if not Host.LuaHelper.IsFileExists(path) then path = utility.GetStreamingAssetsFilePath(MANIFEST) end
    local bundle = Host.Engine.Assets.AssetBundle.LoadFromFile(path)
    local manifest = Host.AssetBundles.Manifest()
    manifest:LoadFromAssetbundle(bundle)
    if bundle ~= nil then bundle:Unload(false) end
    return manifest
end

local function manifestFromBytes(bytes)
    local bundle = Host.Engine.Assets.AssetBundle.LoadFromMemory(bytes)
    if bundle == nil then return nil end
    local manifest = Host.AssetBundles.Manifest()
    manifest:LoadFromAssetbundle(bundle)
    bundle:Unload(false)
    return manifest
end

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

-- The script bundles are read by the VM manager from the persistent platform folder, the others by
-- the bundle manager from its own persistent folder.
local function isScriptBundle(name)
    return name == Host.LuaVmManager.LuaAssetbundleName or string.sub(name, 1, #Host.LuaVmManager.ConfigAssetbundleStem) == Host.LuaVmManager.ConfigAssetbundleStem
end

local function downloadedPath(name)
    if isScriptBundle(name) then return Host.Define.persistentAssetsPath .. name end
    return Host.AssetBundles.AssetBundleUtility.GetPersistentDataPath(name)
end

local function downloadBundles(baseUrl, names, index, manifestBytes)
    if index > #names then
        Host.FileHelper.WriteBytes(Host.AssetBundles.AssetBundleUtility.GetPersistentDataPath(MANIFEST), manifestBytes)
        LoadingScreen.SetProgress(0.5)
        for _, name in ipairs(names) do
            if isScriptBundle(name) then
                -- New scripts run in a fresh VM: the restart reloads the script bundles and starts the game there.
                log("updated " .. #names .. " bundle(s), scripts among them; restarting the scripts")
                gameStarted = true
                Host.LuaVmManager.Instance:Restart()
                return
            end
        end
        startGame("updated " .. #names .. " bundle(s)")
        return
    end
    local name = names[index]
    LoadingScreen.SetStatus(string.format("正在更新资源 (%d/%d)", index, #names))
    Host.DownLoadUtil.DownloadAssetFileAsync(baseUrl .. name, guarded(function(ok, request, url)
        if not ok then
            updateFailed("cannot download " .. tostring(url) .. " (" .. tostring(request) .. ")")
            return
        end
        Host.FileHelper.WriteBytes(downloadedPath(name), request.Data)
        UpdateMgr.Downloaded[#UpdateMgr.Downloaded + 1] = name
        LoadingScreen.SetProgress(0.5 * index / #names)
        downloadBundles(baseUrl, names, index + 1, manifestBytes)
    end))
end

function UpdateMgr.StartCheckUpdate()
    NoteStep("UpdateMgr.StartCheckUpdate")
    LoadingScreen.Show()
    local baseUrl = Host.URLSetting.RES_DOWNLOAD_URL
    if baseUrl == nil or baseUrl == "" then
        startGame("no update set is configured")
        return
    end
    if string.sub(baseUrl, -1) ~= "/" then baseUrl = baseUrl .. "/" end
    LoadingScreen.SetStatus("正在检查更新...")
    Host.DownLoadUtil.DownloadAssetFileAsync(baseUrl .. MANIFEST, guarded(function(ok, request, url)
        if not ok then
            updateFailed("cannot download the update manifest " .. tostring(url) .. " (" .. tostring(request) .. ")")
            return
        end
        local bytes = request.Data
        local remote = manifestFromBytes(bytes)
        if remote == nil or remote.Length == 0 then
            updateFailed("the update manifest at " .. url .. " is not a manifest bundle")
            return
        end
        local names = readLocalManifest():CompareTo(remote)
        log(#names .. " bundle(s) differ from the update set")
        downloadBundles(baseUrl, names, 1, bytes)
    end))
end
