-- The entry module, required first by the launcher (and again in a fresh VM after a restart).
-- It defines the per-frame globals that the script updater calls, the broadcast entry that
-- components raise script events through, and the small start trace the other entry scripts
-- write to.

-- Each start step in order, as the scripts saw it; printed too, so the log shows the same order.
StartSteps = {}

function NoteStep(step)
    StartSteps[#StartSteps + 1] = step
    print("[start] " .. step)
end

-- How often the updater has called each global in this VM.
FrameCalls = { Update = 0, LateUpdate = 0, FixedUpdate = 0 }

-- Per-frame handlers that other scripts add and remove; each gets (delta time, unscaled delta time).
local updateHandlers = {}

function AddUpdate(key, handler)
    updateHandlers[key] = handler
end

function RemoveUpdate(key)
    updateHandlers[key] = nil
end

function Update(deltaTime, unscaledDeltaTime)
    FrameCalls.Update = FrameCalls.Update + 1
    for key, handler in pairs(updateHandlers) do
        -- One failing handler must not take the others down with it.
        local ok, err = pcall(handler, deltaTime, unscaledDeltaTime)
        if not ok then
            updateHandlers[key] = nil
            Host.Logger.LogError("update handler '" .. tostring(key) .. "' failed and was removed: " .. tostring(err))
        end
    end
end

function LateUpdate()
    FrameCalls.LateUpdate = FrameCalls.LateUpdate + 1
end

function FixedUpdate(fixedDeltaTime)
    FrameCalls.FixedUpdate = FrameCalls.FixedUpdate + 1
end

-- Script events raised by components: the first argument names the event, the rest are its values.
local eventListeners = {}
LastEvent = nil

function AddEventListener(name, listener)
    eventListeners[name] = eventListeners[name] or {}
    table.insert(eventListeners[name], listener)
end

function CSBrocastEventFunc(name, ...)
    LastEvent = name
    local listeners = name and eventListeners[name]
    if listeners == nil then return end
    for _, listener in ipairs(listeners) do listener(...) end
end

NoteStep("Common.Main")
