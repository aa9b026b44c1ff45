-- The world's sound: the bank comes from the "sounds" bundle; once the world is in, the music plays, a
-- spatial hum loops at the sphere (heard from the player's unit) and a click sounds where the ground is
-- clicked. M switches the music, N the effects. A HUD line and a once-a-second log line show the music's
-- state and position and what the sound plays through ("silent" where there is no sound device).
local WorldSound = {}

local BANK_PATH = "sounds/Game.bank.json"
local MUSIC = "music/theme"
local HUM = "world/hum"
local CLICK = "ui/click"
local HUM_AT = "Sphere"
local LAUNCH_NODE = "GameLuach"
local UNIT_NAME = "Unit"
local HUD_LINE = "audio"
local LOG_EVERY = 1.0

local Audio = Host.Engine.Audio
local Input = Host.Engine.Input.Input
local Key = Host.Engine.Input.Key
local V3 = Host.System.Numerics.Vector3
local bundles = Host.AssetBundles.AssetBundleManager.Instance

local STATES = { [0] = "playing", [1] = "sustaining", [2] = "stopped", [3] = "starting", [4] = "stopping" }

local bankLoaded = false
local playing = false
local sinceLog = 0

local function manager()
    return Host.AudioManager.instance
end

-- The music's state ("paused" beside it), its position in seconds, or "no music".
local function musicText(audio)
    local handle = audio:GetMusicEvent()
    local music = Audio.EventInstance(handle)
    if not music.IsValid then return "no music" end
    local _, state = music:GetPlaybackState()
    local _, paused = music:GetPaused()
    return string.format("%s%s %.2f s", STATES[state] or tostring(state), paused and " (paused)" or "",
        audio:GetTimeLinePosition() / 1000)
end

-- Where a screen point meets the ground plane (y = 0), seen from the main camera; nil when it does not.
local function groundPoint(screen)
    local camera = Host.Engine.Rendering.Camera.Main
    if camera == nil then return nil end
    local near = camera:ScreenToWorldPoint(V3(screen.X, screen.Y, 1))
    local far = camera:ScreenToWorldPoint(V3(screen.X, screen.Y, 100))
    local dy = far.Y - near.Y
    if dy >= 0 then return nil end
    local t = -near.Y / dy
    return V3(near.X + (far.X - near.X) * t, 0, near.Z + (far.Z - near.Z) * t)
end

local function enterWorld(audio)
    playing = true
    audio:PlayMusic(MUSIC)
    local sphere = Host.Engine.Core.Node.Find(HUM_AT)
    if sphere ~= nil then
        audio:PlayLoopSounds(HUM, sphere.Transform.Position)
    else
        Host.Logger.LogError("WorldSound: no node \"" .. HUM_AT .. "\" for the hum")
    end
    -- The start scene's camera is gone; the manager finds the world camera's listener again here.
    local launch = Host.Engine.Core.Node.Find(LAUNCH_NODE)
    local unit = launch and launch.Transform:Find(UNIT_NAME)
    if unit ~= nil then audio:SetAttenuationObj(unit.Node) end
    print("[audio] world sound on: output " .. Audio.AudioSystem.OutputName)
end

local function handleKeys(audio)
    if Input.GetKeyDown(Key.M) then
        local on = not audio.musicEnable
        audio:SetMusicEnable(on)
        -- The switch leaves playing music alone; the game pauses it with the switch.
        audio:PauseMusic(not on)
        print("[audio] music " .. (on and "on" or "off"))
    end
    if Input.GetKeyDown(Key.N) then
        local on = not audio.sfxEnable
        audio:SeSFXEnable(on)
        audio:PauseSound(HUM, not on)
        print("[audio] effects " .. (on and "on" or "off"))
    end
    if Input.GetMouseButtonDown(0) then
        local point = groundPoint(Input.MousePosition)
        if point ~= nil then
            audio:PlaySoundOnce(CLICK, 1, point)
            print(string.format("[audio] click at (%.1f, %.1f)", point.X, point.Z))
        end
    end
end

local function step(_, unscaledDeltaTime)
    local audio = manager()
    if audio == nil then return end
    if not playing and bankLoaded and GameMain.WorldLoaded then enterWorld(audio) end
    if not playing then return end
    handleKeys(audio)
    local line = string.format("Music %s | effects %s | output %s", audio.musicEnable and musicText(audio) or "off (" .. musicText(audio) .. ")",
        audio.sfxEnable and "on" or "off", Audio.AudioSystem.OutputName)
    Host.Engine.Rendering.DiagnosticText.Set(HUD_LINE, line)
    sinceLog = sinceLog + unscaledDeltaTime
    if sinceLog >= LOG_EVERY then
        sinceLog = sinceLog - LOG_EVERY
        print("[audio] " .. line)
    end
end

local function loadBank()
    local _, bundleName = bundles:MapAssetPath(BANK_PATH)
    if bundleName == nil then
        Host.Logger.LogError("WorldSound: no bundle holds " .. BANK_PATH .. "; the world stays silent")
        return
    end
    -- A finished bundle loader lets go of its bundle; kept resident, it stays until the bank has read it.
    bundles:SetAssetBundleResident(bundleName, true)
    local loader = bundles:LoadAssetBundleAsync(bundleName, false)
    AddUpdate("WorldSound.bank", function()
        if not loader:IsDone() then return end
        RemoveUpdate("WorldSound.bank")
        local bundle = loader.assetbundle
        if bundle == nil then
            Host.Logger.LogError("WorldSound: the bundle " .. bundleName .. " did not load; the world stays silent")
        else
            local path = Host.AssetBundles.AssetBundleUtility.PackagePathToAssetsPath(BANK_PATH)
            bankLoaded = Audio.AudioSystem.LoadBankFromBundle(bundle, path) ~= nil
        end
        loader:Dispose()
        -- The bank keeps the sounds' bytes, so the bundle may go.
        bundles:UnloadUnusedAssetBundle(bundleName)
        bundles:SetAssetBundleResident(bundleName, false)
    end)
end

function WorldSound.Start()
    loadBank()
    AddUpdate("WorldSound", step)
end

return WorldSound
