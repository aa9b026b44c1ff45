-- What the widget screens' item tables share: finding a cell's parts and writing its label and tint.
local Cells = {}

function Cells.Component(transform, path, typeName)
    local child = path == "" and transform or transform:Find(path)
    return child and child.Node:GetComponent(typeName)
end

function Cells.Color(rgb)
    return Host.Engine.Rendering.Color(rgb[1], rgb[2], rgb[3], 1)
end

-- An item table over a cell: "SetData" is the screen's fill function; "RefreshData" fills the same index
-- again; "Delete" lets go of the cell's parts when the cell is destroyed.
function Cells.Item(transform, fill)
    local item = { transform = transform, index = -1 }
    function item.SetData(self, index)
        self.index = index
        fill(self, index)
    end
    function item.RefreshData(self)
        if self.index >= 0 then fill(self, self.index) end
    end
    function item.Delete(self)
        self.transform = nil
    end
    return item
end

return Cells
