// The runtime's own base script: error wrappers, class tables, events and value types.
namespace Orchard.Lua;

internal static class BaseScript
{
    /// <summary>Run once per state with (sentinel, registry-of-internals) as arguments.</summary>
    public const string Core = """
local SENTINEL, R = ...
local error, type, tostring, rawget, rawset, setmetatable, loadstring, pairs, next = error, type, tostring, rawget, rawset, setmetatable, loadstring, pairs, next
local concat, traceback = table.concat, debug.traceback

-- Message handler of every protected call made from the host.
R.handler = function(m)
  if type(m) ~= "string" then m = tostring(m) end
  local text = traceback(m, 2) -- not a tail call: level 2 must be the failing function
  return text
end

-- Fixed-arity wrappers turn the host's failure sentinel into an error at the caller's level.
local makers = {}
-- Many results: the failure check runs as a tail call, so level 2 is the script's caller.
local function check(r, ...)
  if r == SENTINEL then error((...), 2) end
  return r, ...
end
R.wrap = function(f, nargs, nrets)
  if nrets >= 2 then return function(...) return check(f(...)) end end
  local key = nargs * 4 + nrets
  local mk = makers[key]
  if not mk then
    local params
    if nargs < 0 then params = "..." else
      local p = {}
      for i = 1, nargs do p[i] = "a" .. i end
      params = concat(p, ",")
    end
    local ret = nrets > 0 and " return r" or ""
    local src = "local S, error = ... return function(f) return function(" .. params ..
      ") local r, m = f(" .. params .. ") if r == S then error(m, 2) end" .. ret .. " end end"
    mk = loadstring(src, "=[binding]")(SENTINEL, error)
    makers[key] = mk
  end
  return mk(f)
end

local function module_table(path)
  local t = _G
  if path == "" then return t end
  for part in path:gmatch("[^%.]+") do
    local n = rawget(t, part)
    if n == nil then n = {} rawset(t, part, n) end
    t = n
  end
  return t
end
R.module = module_table

-- Class tables: statics with static properties; instances share one metatable.
R.define = function(module, name, full, statics, sget, sset, methods, getters, setters, mt, indexer, newindexer)
  local T = statics
  setmetatable(T, {
    __index = function(_, k) local g = sget[k] if g then return g() end end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s then s(v) return end
      if sget[k] then error("property " .. k .. " of " .. full .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __tostring = function() return full end,
  })
  if mt then
    -- Methods are looked up first, in one table probe: a method call is the common case.
    -- A name that is both a property and a method stays a property.
    for k in pairs(getters) do methods[k] = nil end
    -- The class table reaches the instance members as well, as plain fields (as fast as the
    -- method probe of a ':' call): T.Close(o) is o:Close(), T.get_Name(o) reads o.Name and
    -- T.set_Name(o, v) writes it. A static of the same name keeps it.
    for k, f in pairs(methods) do
      if rawget(T, k) == nil and sget[k] == nil and sset[k] == nil then rawset(T, k, f) end
    end
    for k, f in pairs(getters) do if rawget(T, "get_" .. k) == nil then rawset(T, "get_" .. k, f) end end
    for k, f in pairs(setters) do if rawget(T, "set_" .. k) == nil then rawset(T, "set_" .. k, f) end end
    if indexer then
      mt.__index = function(o, k)
        local m = methods[k]
        if m ~= nil then return m end
        if type(k) == "number" then return indexer(o, k) end
        local g = getters[k]
        if g then return g(o) end
      end
    elseif next(getters) == nil then
      mt.__index = methods
    else
      mt.__index = function(o, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g then return g(o) end
      end
    end
    mt.__newindex = function(o, k, v)
      if newindexer and type(k) == "number" then newindexer(o, k, v) return end
      local s = setters[k]
      if s then s(o, v) return end
      if getters[k] then error("property " .. k .. " of " .. full .. " is read-only", 2) end
      error("no property " .. tostring(k) .. " in " .. full, 2)
    end
    mt.__name = full
    rawset(T, "__methods", methods)
  end
  local m = module_table(module)
  rawset(m, name, T)
  return T
end

-- Events raised by the frame driver: handlers are functions, optionally with an owner.
local Event = {}
Event.__index = Event
function Event.new(name)
  return setmetatable({ name = name, list = {}, n = 0, dirty = false }, Event)
end
function Event:Add(fn, owner)
  local n = self.n + 1
  self.list[n] = { fn = fn, owner = owner }
  self.n = n
end
function Event:Remove(fn, owner)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if h and not h.removed and h.fn == fn and h.owner == owner then h.removed = true self.dirty = true return true end
  end
  return false
end
function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end
function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  self.dirty = true
end
local xpcall = xpcall
function Event:__call(...)
  local list, first = self.list, nil
  local n = self.n
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.owner ~= nil then ok, err = xpcall(h.fn, R.handler, h.owner, ...) else ok, err = xpcall(h.fn, R.handler, ...) end
      if not ok and first == nil then first = err end
    end
  end
  if self.dirty then
    local j = 0
    local kept = {}
    for i = 1, self.n do local h = list[i] if not h.removed then j = j + 1 kept[j] = h end end
    self.list, self.n, self.dirty = kept, j, false
  end
  if first ~= nil then error(first, 0) end
end
Event.Fire = Event.__call
R.Event = Event
_G.Event = Event

-- 64-bit integers beyond 2^53 cross as LuaJIT's int64 values.
local ok, ffi = pcall(require, "ffi")
if ok then
  local i64 = ffi.typeof("int64_t")
  local u64 = ffi.typeof("uint64_t")
  R.int64 = function(hi, lo)
    return ffi.cast(i64, ffi.cast(u64, hi) * 4294967296ULL + lo)
  end
  local band, rshift, tonumber = bit.band, bit.rshift, tonumber
  R.split64 = function(v)
    v = ffi.cast(i64, v)
    return tonumber(rshift(v, 32)), tonumber(band(v, 0xffffffffLL))
  end
end
""";

    /// <summary>The value types, run when the runtime starts.</summary>
    public const string Values = """
local R = ...
local sqrt, setmetatable, rawget, format = math.sqrt, setmetatable, rawget, string.format

local function class(name, fields)
  local C = {}
  C.__index = C
  C.__name = name
  C.__fields = fields
  setmetatable(C, { __call = function(c, ...) return c.New(...) end })
  R.module("")[name] = C
  return C
end

Vector2 = class("Vector2", { "x", "y" })
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b) if type(a) == "number" then a, b = b, a end return Vector2.New(a.x * b, a.y * b) end
function Vector2.__div(a, b) return Vector2.New(a.x / b, a.y / b) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Clone() return Vector2.New(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end

Vector3 = class("Vector3", { "x", "y", "z" })
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b) if type(a) == "number" then a, b = b, a end return Vector3.New(a.x * b, a.y * b, a.z * b) end
function Vector3.__div(a, b) return Vector3.New(a.x / b, a.y / b, a.z / b) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t) return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
Vector3.zero = nil
setmetatable(Vector3, { __call = function(c, ...) return c.New(...) end, __index = function(_, k)
  if k == "zero" then return Vector3.New(0, 0, 0) elseif k == "one" then return Vector3.New(1, 1, 1)
  elseif k == "up" then return Vector3.New(0, 1, 0) elseif k == "right" then return Vector3.New(1, 0, 0)
  elseif k == "forward" then return Vector3.New(0, 0, 1) end end })

Vector4 = class("Vector4", { "x", "y", "z", "w" })
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

Quaternion = class("Quaternion", { "x", "y", "z", "w" })
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
function Quaternion.Euler(x, y, z)
  local r = math.pi / 360
  local cx, sx = math.cos(x * r), math.sin(x * r)
  local cy, sy = math.cos(y * r), math.sin(y * r)
  local cz, sz = math.cos(z * r), math.sin(z * r)
  return Quaternion.New(sx * cy * cz + cx * sy * sz, cx * sy * cz - sx * cy * sz, cx * cy * sz - sx * sy * cz, cx * cy * cz + sx * sy * sz)
end

Color = class("Color", { "r", "g", "b", "a" })
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.__eq(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
function Color.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

R.Vector2, R.Vector3, R.Vector4, R.Quaternion, R.Color = Vector2, Vector3, Vector4, Quaternion, Color

-- Frame events raised by the host's frame driver.
UpdateBeat = R.Event.new("UpdateBeat")
LateUpdateBeat = R.Event.new("LateUpdateBeat")
FixedUpdateBeat = R.Event.new("FixedUpdateBeat")
""";
}
