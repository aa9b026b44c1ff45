-- The rich-text screens (`--scene RichText`): a chat list whose lines carry emoji and item icons, a
-- link line that reacts to a press, a typing line, HUD labels translated by key in the stored
-- language (L stores the other one for the next start), a name label over the player, a tooltip kept
-- inside the window and a waving 2D figure. Each piece is its own module; the scene's launcher starts this.
RichTextScreens = {}
RichTextScreens.Events = {}

function RichTextScreens.Note(event)
    RichTextScreens.Events[#RichTextScreens.Events + 1] = event
    print("[richtext] " .. event)
end

local PIECES = { "UI.RichText.HudLabels", "UI.RichText.ChatPanel", "UI.RichText.LinkLine", "UI.RichText.TypingLine",
    "UI.RichText.NameLabel", "UI.RichText.Tooltip", "UI.RichText.Waver" }

function RichTextScreens.Start()
    require("UI.LocalizeUtil")
    require("UI.UIUtil").Load()
    for _, name in ipairs(PIECES) do
        local ok, err = pcall(function() require(name).Open() end)
        if not ok then Host.Logger.LogError("RichTextScreens: " .. name .. " failed: " .. tostring(err)) end
    end
    RichTextScreens.Note("screens open")
end

function RichTextScreens.OnLevelWasLoaded() end

function RichTextScreens.OnApplicationQuit()
    RichTextScreens.Note("quit")
end

return RichTextScreens
