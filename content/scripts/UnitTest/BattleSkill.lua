-- The fighter's attack as the skill tool wrote it: its hit area sizes the dummy's hit-area tint.
local BattleSkill = {}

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

return BattleSkill
