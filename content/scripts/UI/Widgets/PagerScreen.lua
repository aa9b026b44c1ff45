-- The pager: 3 pages made from one template; after a swipe it eases to the nearest page and says which.
local Cells = require("UI.Widgets.Cells")
local PagerScreen = {}

local PAGES = 3
local TINTS = { { 0.35, 0.3, 0.6 }, { 0.25, 0.5, 0.45 }, { 0.55, 0.35, 0.3 } }

function PagerScreen.Open()
    local node = Host.Engine.Core.Node.Find("Pager")
    local pager = node:GetComponent("PageView")
    local note = Host.Engine.Core.Node.Find("PageNote"):GetComponent("Text")
    local made = 0
    pager.createItem = function(page)
        made = made + 1
        Cells.Component(page.Transform, "", "Image").Color = Cells.Color(TINTS[made])
        Cells.Component(page.Transform, "Label", "Text").Value = string.format("第 %d 页", made)
    end
    pager.moveEnd = function(index)
        note.Value = string.format("当前：第 %d/%d 页", index + 1, PAGES)
    end
    pager:ResetSize(PAGES)
    PagerScreen.pager = pager
end

return PagerScreen
