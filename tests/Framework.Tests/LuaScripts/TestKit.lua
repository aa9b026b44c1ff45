-- The script-side test kit. A test file registers its cases with test(name, fn); the runner starts one
-- case at a time in a coroutine, so a case can let frames pass with frame(n) or waitfor(condition).
local TestKit = {}
local cases = {}
local running

function test(name, fn)
  if cases[name] ~= nil then error("two tests are named '" .. name .. "'", 2) end
  cases[name] = fn
end

function frame(count)
  for _ = 1, count or 1 do coroutine.yield() end
end

function waitfor(condition, frames)
  for _ = 1, frames or 600 do
    if condition() then return end
    coroutine.yield()
  end
  error("the condition was not met in time", 2)
end

function check(condition, message)
  if not condition then error(message or "check failed", 2) end
  return condition
end

function equal(actual, expected, what)
  if actual ~= expected then
    error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
  end
end

-- Calls fn with the arguments; it must raise an error whose text contains fragment. Returns the text.
function fails(fragment, fn, ...)
  local ok, err = pcall(fn, ...)
  if ok then error("expected an error containing '" .. fragment .. "', but the call succeeded", 2) end
  err = tostring(err)
  if not err:find(fragment, 1, true) then
    error("expected an error containing '" .. fragment .. "', got: " .. err, 2)
  end
  return err
end

function TestKit.Start(name)
  local fn = cases[name]
  if fn == nil then error("no test is named '" .. tostring(name) .. "'") end
  running = coroutine.create(fn)
end

-- One step of the running case: true while it waits for another frame, false once it has passed.
function TestKit.Step()
  local ok, err = coroutine.resume(running)
  if not ok then error(debug.traceback(running, tostring(err)), 0) end
  return coroutine.status(running) ~= "dead"
end

return TestKit
