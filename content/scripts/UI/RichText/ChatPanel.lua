-- The chat channel: 40 lines from other players through a recycling list, with emoji and item icons
-- written as bracket tags; the rich text turns each into an image that "UIUtil.SetSprite" fills.
local ChatPanel = {}

local NAMES = { "小明", "Alice", "剑客", "Bob" }
local LINES = {
    "[emoji_smile] 大家好！今天一起刷副本吗？",
    "刚开出 [item_sword,28*28] 烈焰之剑，[emoji_heart] 太开心了",
    "[item_potion] 药水还有吗？",
    "gg [emoji_smile][emoji_smile]",
    "谁来组队 [item_sword] 打龙？",
}

local function fill(item, index)
    local line = LINES[index % #LINES + 1]
    local text = item.transform:Find("Line").Node:GetComponent("TextExtend1")
    text.Value = string.format("%s：%s", NAMES[index % #NAMES + 1], line)
end

function ChatPanel.Open()
    local list = Host.Engine.Core.Node.Find("Chat"):GetComponent("RecycleListController")
    list:InitRecycleList(function(transform)
        local item = { transform = transform, index = -1 }
        function item.SetData(self, index) self.index = index fill(self, index) end
        function item.RefreshData(self) if self.index >= 0 then fill(self, self.index) end end
        function item.Delete(self) self.transform = nil end
        return item
    end, {})
    list:RefreshScroll(40)
    ChatPanel.list = list
end

return ChatPanel
