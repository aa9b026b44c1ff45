-- The character strip: 8 portraits that scale by their distance from the centre and snap one into
-- the middle after each swipe; the chosen one is named below.
local Cells = require("UI.Widgets.Cells")
local StripScreen = {}

local START = 3

function StripScreen.Open()
    local node = Host.Engine.Core.Node.Find("Strip")
    local strip = node:GetComponent("CenterScrollView")
    local label = Host.Engine.Core.Node.Find("Selected"):GetComponent("Text")
    local content = node.Transform:Find("Viewport/Content")
    local function show(index)
        local name = Cells.Component(content:GetChild(index), "Name", "Text").Value
        label.Value = string.format("选中：%s（%d/8）", name, index + 1)
    end
    strip.OnSelectGridChanged = show
    strip.OnInited = function() WidgetScreens.Note("strip ready") end
    strip:Init(START)
    show(START)
    StripScreen.strip = strip
end

return StripScreen
