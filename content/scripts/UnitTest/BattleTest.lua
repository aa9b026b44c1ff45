-- The battle-test entry: the battle launcher starts it directly, without the update check, in a
-- test scene that brings its own arena. The fighter attacks once; the animator's state relays report
-- the attack's start and end here.
BattleTest = {}
BattleTest.Events = {}

local ATTACK = Host.Engine.Animation.Animator.HashOfName("Attack")

local function note(event)
    BattleTest.Events[#BattleTest.Events + 1] = event
    print("[battle] " .. event)
end

function BattleTest.OnStateEnter(self, animatorHash, stateHash)
    if stateHash ~= ATTACK then return end
    note("attack started")
    require("UnitTest.BattleSkill").Throw()
end

local finished = false

local function onFightState(animatorHash, stateHash)
    -- Reported on every update from the end of the attack until it is left; one note is enough.
    if stateHash ~= ATTACK or finished then return end
    finished = true
    note("attack finished")
end

function BattleTest.Start()
    NoteStep("BattleTest.Start")
    BattleTest.Skill = require("UnitTest.BattleSkill").Apply()
    require("UnitTest.BattleIndicators").Start()
    local relays = Host.AnimatorLuaManager.Instance
    relays:RegisterEnter(BattleTest, BattleTest.OnStateEnter)
    relays.UpdateFightState = onFightState
    local fighter = Host.Engine.Core.Node.Find("Fighter")
    local animator = fighter and fighter:GetComponent("Animator")
    if animator == nil then
        Host.Logger.LogError("BattleTest: the scene has no \"Fighter\" with an animator")
        return
    end
    animator:SetTrigger("attack")
end

function BattleTest.OnLevelWasLoaded()
    note("OnLevelWasLoaded " .. Host.Engine.Core.Scenes.ActiveScene.Name)
end

function BattleTest.OnApplicationQuit()
    note("OnApplicationQuit")
end
