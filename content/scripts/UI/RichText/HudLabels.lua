-- The HUD waits inactive in the scene, so its localised labels are created (and translated) only once
-- "LocalizeUtil" exists. L stores the other language; it shows from the next start.
local HudLabels = {}
local Input, Key = Host.Engine.Input.Input, Host.Engine.Input.Key

function HudLabels.Open()
    local hud = Host.Engine.Core.Node.Find("Canvas").Transform:Find("Hud")
    hud.Node:SetActive(true)
    RichTextScreens.Note(string.format("labels in %s: %s", LocalizeUtil.Language(), hud:Find("HudTitle").Node:GetComponent("Text").Value))
    AddUpdate("HudLabels", function()
        if not Input.GetKeyDown(Key.L) then return end
        RichTextScreens.Note("language stored for the next start: " .. LocalizeUtil.SwitchStoredLanguage())
    end)
end

return HudLabels
