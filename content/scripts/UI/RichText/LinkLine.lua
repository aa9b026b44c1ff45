-- A system line with an item link: pressing the link shrinks its letters, releasing grows them back.
local LinkLine = {}

function LinkLine.Open()
    local label = Host.Engine.Core.Node.Find("LinkLine"):GetComponent("RichTextLabel")
    label.Value = "系统：获得 <link=\"item:1001\"><color=#FFCC33>【烈焰之剑】</color></link>，点击查看"
    label.Node:GetComponent("HyperLinkScaleAnimation"):Init(label)
end

return LinkLine
