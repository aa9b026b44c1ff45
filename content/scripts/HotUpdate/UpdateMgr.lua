-- The update check. It shows the loading screen, and when an update set is configured (the resource
-- download address) it compares the local manifest with the set's, downloads every bundle whose hash
-- differs into the persistent folder, and writes the new manifest last, so that an interrupted update
-- leaves the previous set in force (the bundle manager only takes a downloaded bundle whose digest
-- matches the installed manifest). Then it starts the game script.
UpdateMgr = {}

local MANIFEST = "AssetBundles"

local LoadingScreen = require("UI.LoadingScreen")
UpdateMgr.Downloaded = {}

local function log(text) print("[update] " .. text) end

local function readLocalManifest()
    local persistent = Host.Define.persistentAssetsPath .. MANIFEST
    local path = Host.LuaHelper.IsFileExists(persistent) and persistent or Host.Define.streamingAssetsPath .. MANIFEST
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

local function startGame(status)
    log(status)
    LoadingScreen.SetStatus(Host.UILauncher.LoadingText)
    Host.LuaVmManager.Instance:StartGame()
end

-- A failed check or download is logged and the game starts with the bundles it already has.
local function updateFailed(what)
    Host.Logger.LogError("UpdateMgr: " .. what .. "; starting with the local resources")
    startGame("update failed")
end

local function downloadBundles(baseUrl, names, index, manifestBytes)
    if index > #names then
        Host.FileHelper.WriteBytes(Host.Define.persistentAssetsPath .. MANIFEST, manifestBytes)
        LoadingScreen.SetProgress(0.5)
        startGame("updated " .. #names .. " bundle(s)")
        return
    end
    local name = names[index]
    LoadingScreen.SetStatus(string.format("正在更新资源 (%d/%d)", index, #names))
    Host.DownLoadUtil.DownloadAssetFileAsync(baseUrl .. name, function(ok, request, url)
        if not ok then
            updateFailed("cannot download " .. tostring(url) .. " (" .. tostring(request) .. ")")
            return
        end
        Host.FileHelper.WriteBytes(Host.Define.persistentAssetsPath .. name, request.Data)
        UpdateMgr.Downloaded[#UpdateMgr.Downloaded + 1] = name
        LoadingScreen.SetProgress(0.5 * index / #names)
        downloadBundles(baseUrl, names, index + 1, manifestBytes)
    end)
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
    Host.DownLoadUtil.DownloadAssetFileAsync(baseUrl .. MANIFEST, function(ok, request, url)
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
        local changed = readLocalManifest():CompareTo(remote)
        local names = {}
        for i = 0, changed.Count - 1 do names[#names + 1] = changed[i] end
        log(#names .. " bundle(s) differ from the update set")
        downloadBundles(baseUrl, names, 1, bytes)
    end)
end
