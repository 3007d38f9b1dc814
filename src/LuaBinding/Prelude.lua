-- Runs once per state, before anything else. Receives the error sentinel and the print sink.
local S, printsink, logsink = ...
local error, type, tostring, select, setmetatable, getmetatable, rawget, rawset, pcall, next =
      error, type, tostring, select, setmetatable, getmetatable, rawget, rawset, pcall, next
local format, concat = string.format, table.concat
local traceback = debug.traceback

local B = {}

-- A C# function reports a failure by returning the sentinel, the message and the error level;
-- the error is raised here, in Lua, so that no Lua error ever unwinds through managed frames.
local function chk(a, ...)
  if a == S then
    local m, l = ...
    error(m, l)
  end
  return a, ...
end

function B.wrap(raw)
  return function(...) return chk(raw(...)) end
end

function B.traceback(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is not a string)"
  end
  return traceback(e, 2)
end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end

B.cache = setmetatable({}, { __mode = "v" })

function B.newclass(name, methods, getters, setters, gc, tostr, indexer)
  local mt = {}
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    if indexer ~= nil and type(k) ~= "string" then return indexer(o, k) end
    error(format("'%s' has no member '%s'", name, tostring(k)), 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then return s(o, v) end
    if getters[k] ~= nil then error(format("%s.%s is read-only", name, tostring(k)), 2) end
    error(format("'%s' has no member '%s'", name, tostring(k)), 2)
  end
  mt.__gc = gc
  mt.__tostring = tostr
  mt.__name = name
  mt.__metatable = name
  return mt
end

function B.newstatic(name, t, getters, setters, ctor)
  local mt = {}
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    if getters[k] ~= nil then error(format("%s.%s is read-only", name, tostring(k)), 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then mt.__call = function(_, ...) return ctor(...) end end
  mt.__name = name
  return setmetatable(t, mt)
end

-- print goes to the shell's logger. Like the stock print it looks the global tostring up on every call,
-- so a script that replaces tostring sees its own used.
local G = _G
print = function(...)
  local n = select("#", ...)
  local tostr = G.tostring
  local parts = {}
  for i = 1, n do
    local s = tostr((select(i, ...)))
    local ts = type(s)
    if ts ~= "string" and ts ~= "number" then error("'tostring' must return a string to 'print'", 2) end
    parts[i] = s
  end
  printsink(concat(parts, "\t"))
end

-- Finalizers written in Lua must not raise: LuaJIT re-raises an error of a finalizer in whatever
-- allocation triggered the collection, an unrelated piece of Lua code. Every way a script can install
-- a finalizer gets it wrapped, so the error is logged instead.
local wrapped = setmetatable({}, { __mode = "k" })
local guarded = setmetatable({}, { __mode = "k" })   -- metatables handed to userdata or cdata
local function safegc(f)
  if wrapped[f] then return f end
  local g = function(...)
    local ok, e = pcall(f, ...)
    if not ok then
      local okt, text = pcall(tostring, e)
      logsink("error in __gc: " .. (okt and type(text) == "string" and text or "(error object is not a string)"))
    end
  end
  wrapped[g] = true
  return g
end
local guardmt = {
  __newindex = function(t, k, v)
    if k == "__gc" and type(v) == "function" then v = safegc(v) end
    rawset(t, k, v)
  end,
}
local function guard(mt)
  if type(mt) ~= "table" then return end
  guarded[mt] = true
  local gc = rawget(mt, "__gc")
  if type(gc) == "function" then rawset(mt, "__gc", safegc(gc)) end
  if getmetatable(mt) == nil then setmetatable(mt, guardmt) end
end
-- A finalizer stored raw into such a metatable, later, is wrapped too. One that escapes every wrapper
-- (a metatable with a metatable of its own) still cannot end the process: the binding keeps collection
-- steps out of C API calls made from C#, so its error is a Lua error of the code that was running.
do
  local rawrawset = rawset
  G.rawset = function(t, k, v)
    if k == "__gc" and guarded[t] and type(v) == "function" then v = safegc(v) end
    return rawrawset(t, k, v)
  end
end
if newproxy then
  local rawnewproxy = newproxy
  newproxy = function(arg)
    local p = rawnewproxy(arg)
    if arg == true then guard(getmetatable(p)) end
    return p
  end
end
do
  local rawdsm = debug.setmetatable
  debug.setmetatable = function(o, mt)
    guard(mt)
    return rawdsm(o, mt)
  end
end
local ok, ffi = pcall(require, "ffi")
if ok and ffi then
  local rawgc = ffi.gc
  ffi.gc = function(cd, f)
    if type(f) == "function" then f = safegc(f) end
    return rawgc(cd, f)
  end
  local rawmetatype = ffi.metatype
  ffi.metatype = function(ct, mt)
    guard(mt)
    return rawmetatype(ct, mt)
  end
  local i64, u64 = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
  local istype = ffi.istype
  B.newi64 = function() return i64() end
  B.newu64 = function() return u64() end
  -- 1 for int64_t, 2 for uint64_t, 0 for other cdata
  B.kind64 = function(v)
    if istype(i64, v) then return 1 end
    if istype(u64, v) then return 2 end
    return 0
  end
end

-- LuaJIT places its machine code within 2 GB of its own code, at addresses it picks at random, and
-- in a .NET process most of that span is often taken: a state whose first try fails retries on every
-- call out of a hot loop, and such loops run hundreds of times slower. Compile one small trace now,
-- until its code found a place (the following areas go next to it).
do
  local okj, jit = pcall(require, "jit")
  local oku, util = pcall(require, "jit.util")
  if okj and oku and jit.status and jit.status() then
    for _ = 1, 40 do
      local hot = load("local x = 0 for i = 1, 300 do x = x + i end return x")
      if hot then hot() end
      if util.traceinfo(1) then break end
      jit.flush()
    end
  end
end

return B
