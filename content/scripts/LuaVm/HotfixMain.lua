-- The hot-fix step: runs before the update check, so fixes shipped in the script bundle patch the
-- framework-facing scripts before anything else uses them. Each fix is a module listed below that
-- returns a table with apply() and, optionally, revert().
HotfixMain = {}

local fixes = {}
local applied = {}

function HotfixMain.Start()
    NoteStep("HotfixMain.Start")
    for _, name in ipairs(fixes) do
        local ok, fix = pcall(require, name)
        if ok and type(fix) == "table" and fix.apply then
            fix.apply()
            applied[#applied + 1] = fix
        else
            Host.Logger.LogError("hot fix " .. name .. " could not be applied: " .. tostring(fix))
        end
    end
end

function HotfixMain.Stop()
    NoteStep("HotfixMain.Stop")
    for i = #applied, 1, -1 do
        if applied[i].revert then applied[i].revert() end
    end
    applied = {}
end
