-- The battle-test entry: the battle launcher starts it directly, without the update check, in a
-- test scene that brings its own arena.
BattleTest = {}
BattleTest.Events = {}

local function note(event)
    BattleTest.Events[#BattleTest.Events + 1] = event
    print("[battle] " .. event)
end

function BattleTest.Start()
    NoteStep("BattleTest.Start")
    local unit = Host.Engine.Core.Node.Find("Fighter")
    if unit ~= nil then
        local animator = unit:GetComponent("Animator")
        if animator ~= nil then animator:SetTrigger("attack") end
    end
end

function BattleTest.OnLevelWasLoaded()
    note("OnLevelWasLoaded " .. Host.Engine.Core.Scenes.ActiveScene.Name)
end

function BattleTest.OnApplicationQuit()
    note("OnApplicationQuit")
end
