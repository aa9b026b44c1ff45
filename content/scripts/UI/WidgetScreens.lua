-- The widget screens (`--scene Widgets`): a bag grid of 120 items, a quest list of 1,000 rows, a mail
-- list with header and mail templates, a character strip that snaps its portraits to the centre and a
-- 3-page pager, each built by its own module from the scene's nodes. Started by the scene's launcher.
WidgetScreens = {}
WidgetScreens.Events = {}

function WidgetScreens.Note(event)
    WidgetScreens.Events[#WidgetScreens.Events + 1] = event
    print("[widgets] " .. event)
end

local SCREENS = { "UI.Widgets.BagScreen", "UI.Widgets.QuestScreen", "UI.Widgets.MailScreen", "UI.Widgets.StripScreen", "UI.Widgets.PagerScreen" }

function WidgetScreens.Start()
    for _, name in ipairs(SCREENS) do
        local ok, err = pcall(function() require(name).Open() end)
        if not ok then Host.Logger.LogError("WidgetScreens: " .. name .. " failed: " .. tostring(err)) end
    end
    WidgetScreens.Note("screens open")
end

function WidgetScreens.OnLevelWasLoaded() end

function WidgetScreens.OnApplicationQuit()
    WidgetScreens.Note("quit")
end
