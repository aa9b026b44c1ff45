-- The player's name label stays over the player (a cube walking left and right) through the canvas
-- conversion of its head's world position.
local NameLabel = {}
local Vector3 = Host.System.Numerics.Vector3

function NameLabel.Open()
    local player = Host.Engine.Core.Node.Find("Player").Transform
    local label = Host.Engine.Core.Node.Find("Canvas").Transform:Find("Hud/NameLabel")
    local canvas = Host.Engine.Core.Node.Find("Canvas"):GetComponent("Canvas")
    local camera = Host.Engine.Core.Node.Find("Main Camera"):GetComponent("Camera")
    local time = 0
    AddUpdate("NameLabel", function(deltaTime)
        time = time + deltaTime
        player.Position = Vector3(0.5 + 1.5 * math.sin(time * 0.8), -2.2, 0)
        local head = player.Position + Vector3(0, 0.9, 0)
        local point = Host.UIUtility.WorldToCanvasPoint(canvas, head, camera)
        label.AnchoredPosition = Host.System.Numerics.Vector2(point.X, point.Y)
    end)
end

return NameLabel
