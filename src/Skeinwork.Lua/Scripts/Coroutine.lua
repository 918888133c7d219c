-- Waits for scripts running in coroutines. Each wait asks the host to resume the coroutine later,
-- from a step-wise task; StopCoroutine cancels a pending wait so the coroutine never resumes.
local wait, cancel, wrap, log = ...
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local traceback, tostring, setmetatable = debug.traceback, tostring, setmetatable

local pending = setmetatable({}, { __mode = "k" })

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    log("coroutine failed: " .. tostring(err), 3, traceback(co))
  end
end

local function waitOn(kind, arg, fname)
  local co = running()
  if co == nil then error(fname .. " must be called inside a coroutine", 3) end
  pending[co] = wait(kind, arg, co)
  return yield()
end

-- Seconds of scaled time.
function WaitForSeconds(t) return waitOn(0, t or 0, "WaitForSeconds") end
function WaitForFixedUpdate() return waitOn(1, nil, "WaitForFixedUpdate") end
function WaitForEndOfFrame() return waitOn(2, nil, "WaitForEndOfFrame") end
-- Yield() or Yield(0) waits one frame; Yield(op) waits until the host operation op is done.
function Yield(x) return waitOn(3, x, "Yield") end

function StartCoroutine(fn, ...)
  local co = create(fn)
  step(co, ...)
  return co
end

function StopCoroutine(co)
  local h = pending[co]
  if h ~= nil then
    pending[co] = nil
    cancel(h)
  end
end

-- A host-runnable task that calls fn once per step while fn returns true.
function WrapLuaCoroutine(fn, ...)
  return wrap(fn, ...)
end

-- The host resumes a coroutine through this once its wait is over.
return function(co)
  pending[co] = nil
  if status(co) == "suspended" then step(co) end
end
