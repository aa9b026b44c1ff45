-- The fighter's attack as the skill tool wrote it: its hit area sizes the dummy's hit-area tint, and
-- each swing throws the ball along a curve to where the dummy stands.
local BattleSkill = {}

local Vector3 = Host.System.Numerics.Vector3
local THROW_TIME = 0.6
local THROW_HEIGHT = 2

BattleSkill.SKILL_ID = 1001

function BattleSkill.Apply()
    local skill = require("Config.Data.Skill.Action." .. BattleSkill.SKILL_ID)
    local hit = skill.actionInfo[skill.mapInfo.area[1]]
    local dummy = Host.Engine.Core.Node.Find("Dummy")
    local tint = dummy and dummy:GetComponent("HitAreaTint")
    if tint == nil then
        Host.Logger.LogError("BattleSkill: the scene has no \"Dummy\" with a hit-area tint")
        return nil
    end
    tint.Length, tint.Width = hit.length, hit.width
    print(string.format("[battle] skill %d starts with '%s'; hit area %s %g x %g", skill.skillID, skill.startGuid, hit.kind, hit.length, hit.width))
    return skill
end

function BattleSkill.Throw()
    local ball = Host.Engine.Core.Node.Find("Ball")
    local dummy = Host.Engine.Core.Node.Find("Dummy")
    if ball == nil or dummy == nil then return end
    local from, to = ball.Transform.Position, dummy.Transform.Position
    local mid = Vector3((from.X + to.X) / 2, math.max(from.Y, to.Y) + THROW_HEIGHT, (from.Z + to.Z) / 2)
    Host.TweenTool.MoveOnCurve(ball.Transform, mid, to, THROW_TIME)
    BattleSkill.ThrownTo = to
    print(string.format("[battle] the ball is thrown to (%.2f, %.2f, %.2f)", to.X, to.Y, to.Z))
end

return BattleSkill
