-- The battle's ground telegraphs and shape handles. Every indicator kind restarts its fill at each
-- multiple of RESET seconds of game time (so the fill a picture shows depends only on the time),
-- the feet anchors keep the fighter's and the dummy's ground points, the shape tool's handles stay
-- drawn, and a solid sector is drawn again every frame.
local BattleIndicators = {}

local Vector3 = Host.System.Numerics.Vector3
local Node = Host.Engine.Core.Node
local DrawTool = Host.DrawTool
local RESET = 3
local GROUND = 0.02
local SOLID_CENTRE = Vector3(2.6, 0, -2.9)

-- Node name under "Telegraphs" and its indicator component; the sector aims at the dummy.
local INDICATORS = {
    { "Ring", "BossRing" }, { "RingAhead", "BossRing2" }, { "HollowRing", "BossCircular" },
    { "Sector", "BossSector", true }, { "RectBehind", "BossRect" }, { "RectOnDummy", "BossRect2" },
    { "RectFixed", "BossRect3" },
}

local telegraphs, anchors, indicators
local cycle = -1

local function follow(anchor, entity)
    local p = entity.Transform.Position
    anchor.Transform.Position = Vector3(p.X, GROUND, p.Z)
end

local function update()
    follow(anchors.fighterFeet, anchors.fighter)
    follow(anchors.dummyFeet, anchors.dummy)
    local now = math.floor(Host.Engine.Core.Time.TimeSinceStart / RESET)
    if now ~= cycle then
        cycle = now
        for _, entry in ipairs(indicators) do entry.component:Reset(entry.aims, false) end
        BattleIndicators.Resets = (BattleIndicators.Resets or 0) + 1
    end
    DrawTool.DrawSectorSolid(telegraphs.Transform, SOLID_CENTRE, 70, 0.6)
end

function BattleIndicators.Start()
    telegraphs = Node.Find("Telegraphs")
    anchors = {
        fighter = Node.Find("Fighter"), dummy = Node.Find("Dummy"),
        fighterFeet = Node.Find("Telegraphs/FighterFeet"), dummyFeet = Node.Find("Telegraphs/DummyFeet"),
    }
    if telegraphs == nil or anchors.fighter == nil or anchors.dummy == nil or anchors.fighterFeet == nil or anchors.dummyFeet == nil then
        Host.Logger.LogError("BattleIndicators: the scene lacks the fighter, the dummy or the telegraph nodes")
        return
    end
    indicators = {}
    for _, entry in ipairs(INDICATORS) do
        local node = Node.Find("Telegraphs/" .. entry[1])
        local component = node and node:GetComponent(entry[2])
        if component == nil then
            Host.Logger.LogError("BattleIndicators: no " .. entry[2] .. " on Telegraphs/" .. entry[1])
        else
            indicators[#indicators + 1] = { component = component, aims = entry[3] == true }
        end
    end
    BattleIndicators.Handles = {
        sector = DrawTool.Sector(90, 1.2, 0, 0, 1, 2.2, GROUND, 0.6),
        circle = DrawTool.Circle(0.5, -1.0, GROUND, -2.5),
        rings = DrawTool.CircleInCircle(0.25, 0.55, 0.9, GROUND, -2.5, 0.9, GROUND, -2.5),
        rect = DrawTool.Rect(0.8, 1.4, 1, 0, 0, -2.9, GROUND, -0.3),
    }
    AddUpdate("BattleIndicators", update)
    print(string.format("[battle] %d telegraphs fill over 1.5 s and restart every %d s; %d shape handles", #indicators, RESET, 4))
end

return BattleIndicators
