-- Per-frame events. Handlers subscribe with Beat:Add(fn, self) and leave with Beat:Remove(fn, self);
-- a handler with a self is called fn(self, ...), without one fn(...). Changes made while an event
-- runs take effect once it has finished. A failing handler is reported as an uncaught error (with its
-- traceback) and the others still run.
local log = ...
local xpcall, setmetatable, tostring, type, traceback = xpcall, setmetatable, tostring, type, debug.traceback

local Event = {}
Event.__index = Event

local function new(name)
  return setmetatable({ name = name, fns = {}, selves = {}, n = 0, running = false, pending = nil }, Event)
end

local function find(e, fn, obj)
  local fns, selves = e.fns, e.selves
  for i = 1, e.n do
    if fns[i] == fn and selves[i] == obj then return i end
  end
  return nil
end

local function add(e, fn, obj)
  if find(e, fn, obj) then return end
  local n = e.n + 1
  e.fns[n], e.selves[n], e.n = fn, obj or false, n
end

local function remove(e, fn, obj)
  local i = find(e, fn, obj or false)
  if not i then return end
  local fns, selves, n = e.fns, e.selves, e.n
  for j = i, n - 1 do fns[j], selves[j] = fns[j + 1], selves[j + 1] end
  fns[n], selves[n], e.n = nil, nil, n - 1
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  if self.running then
    local p = self.pending or {}
    p[#p + 1] = { true, fn, obj or false }
    self.pending = p
  else
    add(self, fn, obj or false)
  end
end

function Event:Remove(fn, obj)
  if self.running then
    local p = self.pending or {}
    p[#p + 1] = { false, fn, obj or false }
    self.pending = p
  else
    remove(self, fn, obj)
  end
end

function Event:Count() return self.n end

function Event:Clear()
  self.fns, self.selves, self.n, self.pending = {}, {}, 0, nil
end

-- Keeps the message apart from where it came from; the traceback stops at the handler's own frame.
local function trace(e)
  return { tostring(e), (traceback("", 2):gsub("\n[^\n]*in function 'xpcall'.*$", "")) }
end

function Event:__call(...)
  self.running = true
  local fns, selves = self.fns, self.selves
  for i = 1, self.n do
    local fn, obj = fns[i], selves[i]
    local ok, err
    if obj then ok, err = xpcall(fn, trace, obj, ...) else ok, err = xpcall(fn, trace, ...) end
    if not ok then
      if type(err) ~= "table" then err = { tostring(err), "" } end
      log(self.name .. " handler failed: " .. err[1], 3, err[2])
    end
  end
  self.running = false
  local p = self.pending
  if p then
    self.pending = nil
    for i = 1, #p do
      local op = p[i]
      if op[1] then add(self, op[2], op[3]) else remove(self, op[2], op[3]) end
    end
  end
end

_G.event = new
UpdateBeat = new("UpdateBeat")
LateUpdateBeat = new("LateUpdateBeat")
FixedUpdateBeat = new("FixedUpdateBeat")

local Time = _G.Time or {}
_G.Time = Time
-- A host that binds its own clock keeps it; otherwise the ticks fill a plain table.
local hostTime = getmetatable(Time) ~= nil
if not hostTime then
  Time.deltaTime, Time.unscaledDeltaTime, Time.fixedDeltaTime = 0, 0, 0.02
end

-- The host's looper calls these.
return {
  update = function(dt, udt)
    if not hostTime then Time.deltaTime, Time.unscaledDeltaTime = dt, udt end
    UpdateBeat(dt, udt)
  end,
  late = function()
    LateUpdateBeat()
  end,
  fixed = function(fdt)
    if not hostTime then Time.fixedDeltaTime = fdt end
    FixedUpdateBeat(fdt)
  end,
}
