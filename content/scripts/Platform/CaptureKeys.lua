-- The capture keys of the sample: F12 saves a screenshot under the persistent folder and prints where
-- it went (or that it failed) when the file is written; P switches the device camera's picture on and off.
local CaptureKeys = {}

local Input = Host.Engine.Input.Input
local Key = Host.Engine.Input.Key
local Bridge = Host.Game.CaptureBridge

local function saved(path)
    if path == nil then
        print("[capture] the screenshot could not be saved")
    else
        print("[capture] screenshot saved: " .. path)
    end
end

function CaptureKeys.Start()
    AddUpdate("CaptureKeys", function()
        if Input.GetKeyDown(Key.F12) then Bridge.Screenshot(saved) end
        if Input.GetKeyDown(Key.P) then
            local on = Bridge.ToggleDeviceCamera()
            print("[capture] device camera " .. (on and "on" or "off"))
        end
    end)
end

return CaptureKeys
