-- The table the localised-text components call when they are created: "TranslateText" and
-- "TranslateRichText" set the text of a key from the key table of the configuration bundle, which the
-- stored language ("LanStr") picked at start. A key the table lacks shows as "#key" and is logged once.
LocalizeUtil = {}

local texts = require("Config.Localize.Texts")
local reported = {}

function LocalizeUtil.Get(key)
    local text = texts[key]
    if text ~= nil then return text end
    if not reported[key] then
        reported[key] = true
        Host.Logger.LogError("LocalizeUtil: no text for key " .. tostring(key) .. " in language " .. tostring(texts.language))
    end
    return "#" .. tostring(key)
end

function LocalizeUtil.TranslateText(text, key)
    text.Value = LocalizeUtil.Get(key)
end

function LocalizeUtil.TranslateRichText(label, key)
    label.Value = LocalizeUtil.Get(key)
end

-- The language the texts came from, and the one the next start will use.
function LocalizeUtil.Language() return texts.language end

function LocalizeUtil.StoredLanguage() return Host.UserData.GetString("LanStr", "zh") end

-- Stores the other language for the next start; this run keeps its texts.
function LocalizeUtil.SwitchStoredLanguage()
    local next = LocalizeUtil.StoredLanguage() == "en" and "zh" or "en"
    Host.UserData.SetString("LanStr", next)
    Host.UserData.SetInt("Lan", next == "zh" and 1 or 2)
    return next
end

return LocalizeUtil
