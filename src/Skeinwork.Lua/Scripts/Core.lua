-- Binding machinery: wrappers that turn a host failure marker into a Lua error, class tables and placement.
local E, log = ...
local error, rawget, rawset, setmetatable, type, tostring, pairs = error, rawget, rawset, setmetatable, type, tostring, pairs

local H = {}

-- A host function returns the marker E and a message instead of raising; the wrapper raises at the caller's level.
function H.wrap0(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
  end
end

function H.wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end

-- Property getters and setters run inside the class's __index and __newindex: their errors are raised one level
-- further out, at the script line that read or assigned.
function H.wrapGet(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 3) end
    return r
  end
end

function H.wrapSet(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 3) end
  end
end

local function checkN(a, ...)
  if a == E then error((...), 2) end
  return a, ...
end

function H.wrapN(f)
  return function(...)
    return checkN(f(...))
  end
end

-- Copies the members a base class has and the derived class does not (constructors are not inherited).
function H.inherit(cls, getters, setters, bcls, bgetters, bsetters)
  for k, v in pairs(bcls) do
    if k ~= "New" and rawget(cls, k) == nil then rawset(cls, k, v) end
  end
  for k, v in pairs(bgetters) do if getters[k] == nil then getters[k] = v end end
  for k, v in pairs(bsetters) do if setters[k] == nil then setters[k] = v end end
end

-- Reading a member the class does not have raises, as writing one does: a misspelt name fails where it is.
local function noMember(name, k, what)
  error("cannot read '" .. tostring(k) .. "' on " .. name .. ": no such " .. what, 3)
end

function H.class(cls, getters, setters, sgetters, ssetters, mt, name, plainIndex)
  if plainIndex then
    -- Instance reads that miss the class table end in its static lookup below, which raises.
    mt.__index = cls
  else
    mt.__index = function(o, k)
      local v = rawget(cls, k)
      if v ~= nil then return v end
      local g = getters[k]
      if g ~= nil then return g(o) end
      local sg = sgetters[k]
      if sg ~= nil then return sg() end
      noMember(name, k, "member")
    end
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s == nil then
      error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable member", 2)
    end
    s(o, v)
  end
  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      noMember(name, k, "member")
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s == nil then
        error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such writable static member", 2)
      end
      s(v)
    end,
    __tostring = function() return name end,
  })
end

-- Puts value at _G[ns1][ns2]...[name], making the namespace tables on the way.
function H.place(ns, name, value)
  local t = _G
  if ns ~= nil and ns ~= "" then
    for part in ns:gmatch("[^%.]+") do
      local n = rawget(t, part)
      if n == nil then n = {} rawset(t, part, n) end
      t = n
    end
  end
  rawset(t, name, value)
end

-- Error handler for calls made by the host: keeps the message apart from the traceback.
function H.traceback(e)
  return { tostring(e), debug.traceback("", 2) }
end

-- Resolves "a.b.c" through nested tables (inherited fields included); nil when any step is missing,
-- even where a guard metatable raises on unknown names.
local function index(t, k) return t[k] end
function H.resolve(name)
  local v = _G
  for part in name:gmatch("[^%.]+") do
    if type(v) ~= "table" then return nil end
    local ok, r = pcall(index, v, part)
    if not ok or r == nil then return nil end
    v = r
  end
  return v
end

-- Scripts' print goes to the host log.
print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(table.concat(parts, "\t"), 0)
end

return H
