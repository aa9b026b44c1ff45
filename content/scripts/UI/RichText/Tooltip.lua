-- A tooltip that follows the mouse once it moves and is pushed back inside the window at every edge.
-- It starts half outside the bottom-right corner, where the first clamp brings it in.
local Tooltip = {}
local Input = Host.Engine.Input.Input

function Tooltip.Open()
    local canvas = Host.Engine.Core.Node.Find("Canvas")
    local root = canvas.Transform
    local tip = root:Find("Hud/Tooltip")
    local canvasComponent = canvas:GetComponent("Canvas")
    local last = nil
    Host.UIUtility.ClampOnRect(root, tip)
    RichTextScreens.Note(string.format("tooltip at %d, %d", math.floor(tip.AnchoredPosition.X + 0.5), math.floor(tip.AnchoredPosition.Y + 0.5)))
    AddUpdate("Tooltip", function()
        local mouse = Input.MousePosition
        if last ~= nil and (mouse.X ~= last.X or mouse.Y ~= last.Y) then
            local point = Host.UIUtility.ScreenToCanvasPoint(canvasComponent, Host.System.Numerics.Vector2(mouse.X, mouse.Y))
            tip.AnchoredPosition = Host.System.Numerics.Vector2(point.X + 170, point.Y - 60)
            Host.UIUtility.ClampOnRect(root, tip)
        end
        last = mouse
    end)
end

return Tooltip
