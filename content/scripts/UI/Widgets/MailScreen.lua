-- The mail list: a header row for each day, then that day's mails, through a two-template recycling
-- list that measures each row as it is shown.
local Cells = require("UI.Widgets.Cells")
local MailScreen = {}

local DAYS = 12
local PER_DAY = 5
local HEADER, MAIL = 0, 1

local function isHeader(index) return index % (PER_DAY + 1) == 0 end

local function fillHeader(item, index)
    local day = index // (PER_DAY + 1) + 1
    Cells.Component(item.transform, "Label", "Text").Value = string.format("12 月 %d 日", day)
end

local function fillMail(item, index)
    local day = index // (PER_DAY + 1) + 1
    local n = index % (PER_DAY + 1)
    Cells.Component(item.transform, "Label", "Text").Value = string.format("系统邮件 %d-%d：领取奖励", day, n)
end

function MailScreen.Open()
    local node = Host.Engine.Core.Node.Find("Mail")
    local list = node:GetComponent("RecycleMultiListController")
    -- The template of each new row follows the data index the list is filling.
    list.getMultiItemIndexAction = function()
        return isHeader(list.recycleList.RequestedIndex) and HEADER or MAIL
    end
    list:InitRecycleList({
        function(transform) return Cells.Item(transform, fillHeader) end,
        function(transform) return Cells.Item(transform, fillMail) end,
    }, {})
    list:RefreshScroll(DAYS * (PER_DAY + 1))
    MailScreen.list = list
end

return MailScreen
