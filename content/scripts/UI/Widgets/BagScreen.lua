-- The bag: a 4-column grid of 120 items, each tinted by its rarity and labelled with its number.
local Cells = require("UI.Widgets.Cells")
local BagScreen = {}

local COUNT = 120
-- Common, uncommon, rare, epic, legendary.
local RARITY = { { 0.75, 0.75, 0.75 }, { 0.35, 0.8, 0.35 }, { 0.3, 0.55, 0.95 }, { 0.7, 0.4, 0.9 }, { 0.95, 0.65, 0.2 } }

function BagScreen.Rarity(index)
    return (index * 7) % #RARITY + 1
end

local function fill(item, index)
    Cells.Component(item.transform, "", "Image").Color = Cells.Color(RARITY[BagScreen.Rarity(index)])
    Cells.Component(item.transform, "Num", "Text").Value = tostring(index + 1)
end

function BagScreen.Open()
    local bag = Host.Engine.Core.Node.Find("Bag")
    local grid = Cells.Component(bag.Transform, "Viewport/Content", "DynamicInfinityListRenderer")
    grid:InitRendererList(function(transform) return Cells.Item(transform, fill) end, {}, nil)
    grid:SetDataProvider(COUNT)
    BagScreen.grid = grid
end

return BagScreen
