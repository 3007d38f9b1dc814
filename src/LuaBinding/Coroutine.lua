-- Coroutines driven by frames: coroutine.start runs a function as a coroutine that may wait for
-- frames, seconds (scaled or real) or a C# task; the per-frame driver resumes them.
local isdone, report = ...
local create, resume, yield, status, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status, coroutine.running
local traceback, error, type, pairs, pcall, tostring = debug.traceback, error, type, pairs, pcall, tostring

local D = { time = 0, realtime = 0, frame = 0 }
local waits = {}      -- co -> wait record
local order = {}      -- started coroutines in start order
local managed = setmetatable({}, { __mode = "k" })

local function schedule(co, kind, value)
  local w = waits[co]
  if not w then
    w = {}
    waits[co] = w
    order[#order + 1] = co
  end
  w.kind, w.value = kind, value
end

-- The text of an error object; its own __tostring may fail too.
local function describe(e)
  local ok, s = pcall(tostring, e)
  if ok and type(s) == "string" then return s end
  return "(error object is not a string)"
end

-- A coroutine's failure is its own: it is reported and dropped, and the others go on.
local function fail(co, e)
  waits[co] = nil
  local ok, text = pcall(traceback, co, describe(e))
  report(ok and text or describe(e))
end

local function step(co, ...)
  local ok, kind, value = resume(co, ...)
  if not ok then
    fail(co, kind)
    return
  end
  if status(co) == "dead" then
    waits[co] = nil
    return
  end
  if kind == nil then kind, value = "frames", D.frame + 1 end
  schedule(co, kind, value)
end

function coroutine.start(f, ...)
  local co = create(f)
  managed[co] = true
  step(co, ...)
  return co
end

local function inside(name)
  local co = running()
  if co == nil or not managed[co] then error("coroutine." .. name .. " must be called inside coroutine.start", 3) end
end

function coroutine.wait(seconds)
  inside("wait")
  return yield("time", D.time + (seconds or 0))
end

function coroutine.waitreal(seconds)
  inside("waitreal")
  return yield("real", D.realtime + (seconds or 0))
end

function coroutine.step(frames)
  inside("step")
  return yield("frames", D.frame + (frames or 1))
end

function coroutine.waitfor(task)
  inside("waitfor")
  return yield("task", task)
end

function coroutine.stop(co)
  waits[co] = nil
end

function coroutine.iswaiting(co)
  return waits[co] ~= nil
end

function D.update(dt, unscaled, frame)
  D.time = D.time + dt
  D.realtime = D.realtime + unscaled
  D.frame = frame
  local list = order
  order = {}
  for i = 1, #list do
    local co = list[i]
    local w = waits[co]
    if w then
      local ready
      local k = w.kind
      if k == "frames" then ready = frame >= w.value
      elseif k == "time" then ready = D.time >= w.value
      elseif k == "real" then ready = D.realtime >= w.value
      elseif k == "task" then
        local ok, r = pcall(isdone, w.value)
        if ok then ready = r else fail(co, r) end
      else ready = true end
      if not waits[co] then
        -- failed while asking whether its task is done
      elseif ready then
        waits[co] = nil
        -- a coroutine that waits again is put on the new list by schedule, once
        step(co)
      else
        order[#order + 1] = co
      end
    end
  end
  -- coroutines started during this update were appended to the new list by schedule
end

function D.count()
  local n = 0
  for _ in pairs(waits) do n = n + 1 end
  return n
end

return D
