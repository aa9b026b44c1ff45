-- The quest list: 1,000 rows through a recycling list that only holds the visible rows. It opens at
-- the player's current quest, 500, scrolled there in 0.6 s.
local Cells = require("UI.Widgets.Cells")
local QuestScreen = {}

local COUNT = 1000
local CURRENT = 500
local STATES = { "进行中", "已完成", "未接取" }

local function fill(item, index)
    Cells.Component(item.transform, "Label", "Text").Value = string.format("任务 %d：讨伐第 %d 号营地", index + 1, index % 37 + 1)
    Cells.Component(item.transform, "State", "Text").Value = STATES[index % #STATES + 1]
end

function QuestScreen.Open()
    local node = Host.Engine.Core.Node.Find("Quests")
    local list = node:GetComponent("RecycleListController")
    list:InitRecycleList(function(transform) return Cells.Item(transform, fill) end, {})
    list:RefreshScroll(COUNT)
    list:SrollToCellWithinTime(CURRENT, 0.6, function()
        WidgetScreens.Note("quest list at " .. list:GetFirstItem())
    end)
    QuestScreen.list = list
end

return QuestScreen
