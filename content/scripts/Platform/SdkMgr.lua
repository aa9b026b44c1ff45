-- The SDK side of the game: opens the build's channel, starts its SDK, hears the SDK's messages through
-- the scene's SDK callback node and reports the language they chose (stored by the callback itself the
-- first time, and used from the next run on). On the desktop the messages come from --java-messages.
local SdkMgr = {}

local rapidjson = require("rapidjson")

local CHANNEL = "Dev"
local CALLBACK_NODE = "SDKCallBack"

local channels = Host.GameChannel.ChannelManager.Instance

-- What the SDK told the game, in order; the tests and the log read the same record.
SdkMgr.Heard = {}

local function note(text)
    SdkMgr.Heard[#SdkMgr.Heard + 1] = text
    print("[sdk] " .. text)
end

-- The functions the callback node relays to, by the message's "Method": (this table, the message's JSON text).
SdkMgr.Messages = {}

function SdkMgr.Messages.OnSDKInitSuc(_, _)
    note("the SDK is initialised")
end

function SdkMgr.Messages.SetLanguage(_, json)
    local message = rapidjson.decode(json)
    local asked = message and message.Lan or "(none)"
    note("the SDK asks for language " .. tostring(asked) .. "; chosen before: " .. SdkMgr.StoredLanguage())
end

-- The language the SDK chose on an earlier message or run ("Lan" is stored only by that choice), or "none yet".
function SdkMgr.StoredLanguage()
    Host.UserData.Init()
    if not Host.UserData.HasKey("Lan") then return "none yet" end
    return Host.UserData.GetString("LanStr", "")
end

function SdkMgr.Start()
    note("stored language: " .. SdkMgr.StoredLanguage())
    channels:Init(CHANNEL)
    channels:InitSDK(function()
        note("channel " .. channels.channelName .. " ready (" .. channels:GetProductName() .. ")")
    end)
    local node = Host.Engine.Core.Node.Find(CALLBACK_NODE)
    local callBack = node and node:GetComponent("SDKCallBack")
    if callBack == nil then
        Host.Logger.LogError("SdkMgr: no SDKCallBack on a node \"" .. CALLBACK_NODE .. "\"; SDK messages will not reach the scripts")
        return
    end
    callBack:SetTarget(SdkMgr.Messages)
end

return SdkMgr
