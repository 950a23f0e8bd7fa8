-- Runtime prelude: the class tables of bound types, value types, beats and routines.
-- Runs once per state with the runtime's internal table N.
local N = ...
local rawget, rawset, setmetatable, getmetatable, type, error, tostring, select, xpcall =
      rawget, rawset, setmetatable, getmetatable, type, error, tostring, select, xpcall
local sqrt, acos, asin, atan2, sin, cos, abs, min, max, floor =
      math.sqrt, math.acos, math.asin, math.atan2, math.sin, math.cos, math.abs, math.min, math.max, math.floor
local traceback = debug.traceback
local yield, cocreate = coroutine.yield, coroutine.create

-- Compiled code must be placed within jump range of LuaJIT itself; when the process has no room
-- left there, every hot loop would retry (and fail) the placement. Check once and report it.
if jit and jit.status() then
  pcall(jit.opt.start, "sizemcode=256", "maxmcode=8192")
  local x = 0
  for i = 1, 1000 do x = x + i end
  local ok, util = pcall(require, "jit.util")
  if ok and util.traceinfo(1) == nil then
    jit.off()
    N.jitunavailable = true
  end
end

-- 64-bit integers are LuaJIT's int64_t and uint64_t boxed values.
local ffi = require("ffi")
local i64_t, u64_t = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
N.newi64 = function() return i64_t() end
N.newu64 = function() return u64_t() end
N.int64kind = function(v)
  if ffi.istype(i64_t, v) then return 1 elseif ffi.istype(u64_t, v) then return 2 end
  return 0
end

------------------------------------------------------------------------------------------------
-- Quick calls: members of numbers and booleans are called through the FFI from compiled code.
-- The wrapper checks the arguments and the receiver's metatable; anything else, and every error
-- message, goes through the ordinary bound function (slow).

local fastout = ffi.new("double[4]")
N.fastout = fastout
local fastmakers = {}
function N.fastwrap(ptr, slow, sig, instance, mt)
  local params, result = sig:match("^(%a*)>(%a)$")
  local n = #params
  local ctype = "int(*)(intptr_t" .. (instance and ", void*" or "") .. string.rep(", double", n) .. ", double*)"
  local f = ffi.cast(ctype, ptr)
  local key = (instance and "i" or "s") .. sig
  local make = fastmakers[key]
  if make == nil then
    local names, checks, pass = {}, {}, {}
    if instance then names[1] = "self"; checks[1] = "getmetatable(self) == mt" end
    for i = 1, n do
      local a = "a" .. i
      names[#names + 1] = a
      if params:sub(i, i) == "d" then
        checks[#checks + 1] = "type(" .. a .. ") == 'number'"
        pass[i] = a
      else
        checks[#checks + 1] = "type(" .. a .. ") == 'boolean'"
        pass[i] = "(" .. a .. " and 1 or 0)"
      end
    end
    names[#names + 1] = "extra"
    checks[#checks + 1] = "extra == nil"
    local args = table.concat(names, ", ")
    local call = "f(cookie" .. (instance and ", self" or "") .. (n > 0 and ", " .. table.concat(pass, ", ") or "") .. ", out)"
    local ret = result == "d" and "return out[0]" or (result == "b" and "return out[0] ~= 0" or "return")
    -- The ordinary function gets the arguments without trailing nils, so it sees the real count.
    local forward = {}
    for k = #names, 1, -1 do
      forward[#forward + 1] = "  if " .. names[k] .. " ~= nil then return slow(" .. table.concat(names, ", ", 1, k) .. ") end\n"
    end
    local src = "local f, slow, cookie, out, mt, raise, type, getmetatable = ...\n" ..
      "return function(" .. args .. ")\n" ..
      "  if " .. table.concat(checks, " and ") .. " then\n" ..
      "    if " .. call .. " ~= 0 then return raise() end\n" ..
      "    " .. ret .. "\n" ..
      "  end\n" ..
      table.concat(forward) ..
      "  return slow()\n" ..
      "end"
    make = assert(loadstring(src, "=quickcall"))
    fastmakers[key] = make
  end
  return make(f, slow, N.cookie, fastout, mt, N.raise, type, getmetatable)
end

------------------------------------------------------------------------------------------------
-- Bound classes

local records = {}
local INDEXER = {}
N.INDEXER = INDEXER

local function place(module, name, value)
  local into = _G
  if module ~= nil then
    into = rawget(_G, module)
    if into == nil then into = {}; rawset(_G, module, into) end
  end
  -- Dotted names nest tables ("Outer.Inner").
  local last = name
  for part, rest in name:gmatch("([^%.]+)%.(.+)") do
    local t = rawget(into, part)
    if t == nil then t = {}; rawset(into, part, t) end
    into, last = t, rest
  end
  rawset(into, last, value)
end

local function record(key)
  local r = records[key]
  if r ~= nil then return r end
  local methods, getters, setters, sget, sset = {}, {}, {}, {}, {}
  local cls, mt = {}, {}
  r = { key = key, name = key, methods = methods, getters = getters, setters = setters,
        sget = sget, sset = sset, cls = cls, mt = mt }
  records[key] = r

  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if type(k) == "number" then
      local ig = getters[INDEXER]
      if ig ~= nil then return ig(self, k) end
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if type(k) == "number" then
      local is = setters[INDEXER]
      if is ~= nil then return is(self, k, v) end
    end
    if getters[k] ~= nil then error("'" .. r.name .. "." .. tostring(k) .. "' is read-only", 2) end
    error("'" .. r.name .. "' has no member '" .. tostring(k) .. "'", 2)
  end
  mt.__tostring = N.tostring
  mt.__gc = N.gc

  setmetatable(cls, {
    __index = function(_, k)
      local g = sget[k]
      if g ~= nil then return g() end
      local m = methods[k]
      if m ~= nil then return m end
      local b = r.base
      if b ~= nil then return b.cls[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s ~= nil then return s(v) end
      if sget[k] ~= nil then error("'" .. r.name .. "." .. tostring(k) .. "' is read-only", 2) end
      rawset(t, k, v)
    end,
    __call = function(_, ...)
      local new = rawget(cls, "New")
      if new == nil then error("'" .. r.name .. "' cannot be constructed", 2) end
      return new(...)
    end,
    __tostring = function() return "class " .. r.name end,
  })
  return r
end

-- Defines (or completes) the record of a bound type; returns its tables for the managed builder.
function N.define(key, name, module, placed)
  local r = record(key)
  r.name = name
  r.mt.__name = name
  if placed then place(module, name, r.cls) end
  return r.cls, r.mt, r.methods, r.getters, r.setters, r.sget, r.sset
end

-- Whether the class table cls (or a plain table of nested types) has the member k; getters are not run.
function N.hasmember(cls, k)
  if rawget(cls, k) ~= nil then return true end
  for _, r in pairs(records) do
    if r.cls == cls then
      return r.methods[k] ~= nil or r.getters[k] ~= nil or r.setters[k] ~= nil or r.sget[k] ~= nil or r.sset[k] ~= nil
    end
  end
  return false
end

-- Makes the record of key inherit the members of the record of basekey.
function N.link(key, basekey)
  local r, b = record(key), record(basekey)
  if r == b then return end
  r.base = b
  setmetatable(r.methods, { __index = b.methods })
  setmetatable(r.getters, { __index = b.getters })
  setmetatable(r.setters, { __index = b.setters })
  setmetatable(r.sget, { __index = b.sget })
  setmetatable(r.sset, { __index = b.sset })
end

-- Events: a proxy with Add/Remove, also usable as obj.Event = obj.Event + f.
local EventProxy = {}
EventProxy.__index = EventProxy
function EventProxy:Add(f) self.add(self.target, f); return self end
function EventProxy:Remove(f) self.remove(self.target, f); return self end
EventProxy.__add = function(p, f) p.add(p.target, f); return p end
EventProxy.__sub = function(p, f) p.remove(p.target, f); return p end
EventProxy.__tostring = function(p) return "event " .. p.name end

function N.event(getters, setters, name, add, remove, static)
  if static then
    getters[name] = function() return setmetatable({ name = name, add = add, remove = remove }, EventProxy) end
    setters[name] = function(v)
      if getmetatable(v) ~= EventProxy then error("'" .. name .. "' is an event: use Add and Remove", 2) end
    end
  else
    getters[name] = function(self) return setmetatable({ target = self, name = name, add = add, remove = remove }, EventProxy) end
    setters[name] = function(self, v)
      if getmetatable(v) ~= EventProxy then error("'" .. name .. "' is an event: use Add and Remove", 2) end
    end
  end
end

function IsNull(o)
  if o == nil then return true end
  if type(o) == "userdata" then return N.isnull(o) end
  return false
end

------------------------------------------------------------------------------------------------
-- Value types: plain tables with metatables; all arithmetic stays in Lua.

local function valuetype(name, statics)
  local T, getters = {}, {}
  T.__index = function(t, k)
    local m = rawget(T, k)
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(t) end
    return nil
  end
  T.__name = name
  setmetatable(T, {
    __call = function(_, ...) return T.New(...) end,
    __index = function(_, k) local s = statics[k]; if s ~= nil then return s() end end,
  })
  rawset(_G, name, T)
  N[name] = T
  return T, getters
end

local V2s, V3s, V4s, Qs, Cs = {}, {}, {}, {}, {}
local Vector2, V2g = valuetype("Vector2", V2s)
local Vector3, V3g = valuetype("Vector3", V3s)
local Vector4, V4g = valuetype("Vector4", V4s)
local Quaternion, Qg = valuetype("Quaternion", Qs)
local Color, Cg = valuetype("Color", Cs)

-- Vector2
local function v2(x, y) return setmetatable({ x = x, y = y }, Vector2) end
function Vector2.New(x, y) return v2(x or 0, y or 0) end
function Vector2.Get(v) return v.x, v.y end
function Vector2.Set(v, x, y) v.x, v.y = x or 0, y or 0 end
function Vector2.Clone(v) return v2(v.x, v.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1); return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
V2g.magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y) end
V2g.sqrMagnitude = function(v) return v.x * v.x + v.y * v.y end
V2g.normalized = function(v) local m = sqrt(v.x * v.x + v.y * v.y); if m > 1e-5 then return v2(v.x / m, v.y / m) end return v2(0, 0) end
Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return v2(a.x / d, a.y / d) end
Vector2.__unm = function(a) return v2(-a.x, -a.y) end
Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y; return dx * dx + dy * dy < 1e-10 end
Vector2.__tostring = function(v) return string.format("(%.2f, %.2f)", v.x, v.y) end
V2s.zero = function() return v2(0, 0) end
V2s.one = function() return v2(1, 1) end
V2s.up = function() return v2(0, 1) end
V2s.down = function() return v2(0, -1) end
V2s.left = function() return v2(-1, 0) end
V2s.right = function() return v2(1, 0) end

-- Vector3
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, Vector3) end
N.v3 = v3
function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 end
function Vector3.Clone(v) return v3(v.x, v.y, v.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(dx * dx + dy * dy + dz * dz) end
function Vector3.Lerp(a, b, t) t = min(max(t, 0), 1); return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Normalize(v) return v.normalized end
function Vector3.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y + a.z * a.z) * (b.x * b.x + b.y * b.y + b.z * b.z))
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 57.29577951308232
end
function Vector3.MoveTowards(c, t, maxDelta)
  local d = t - c
  local m = d.magnitude
  if m <= maxDelta or m == 0 then return t:Clone() end
  return c + d / m * maxDelta
end
V3g.magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
V3g.sqrMagnitude = function(v) return v.x * v.x + v.y * v.y + v.z * v.z end
V3g.normalized = function(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then return v3(v.x / m, v.y / m, v.z / m) end
  return v3(0, 0, 0)
end
Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z; return dx * dx + dy * dy + dz * dz < 1e-10 end
Vector3.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
V3s.zero = function() return v3(0, 0, 0) end
V3s.one = function() return v3(1, 1, 1) end
V3s.up = function() return v3(0, 1, 0) end
V3s.down = function() return v3(0, -1, 0) end
V3s.left = function() return v3(-1, 0, 0) end
V3s.right = function() return v3(1, 0, 0) end
V3s.forward = function() return v3(0, 0, 1) end
V3s.back = function() return v3(0, 0, -1) end

-- Vector4
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Vector4) end
function Vector4.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Lerp(a, b, t) t = min(max(t, 0), 1); return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t) end
V4g.magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end
Vector4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, d) if type(a) == "number" then a, d = d, a end; return v4(a.x * d, a.y * d, a.z * d, a.w * d) end
Vector4.__div = function(a, d) return v4(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Vector4.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end
V4s.zero = function() return v4(0, 0, 0, 0) end
V4s.one = function() return v4(1, 1, 1, 1) end

-- Quaternion (Euler angles in degrees, applied z, then x, then y)
local deg2rad, rad2deg = 0.017453292519943295, 57.29577951308232
local function q4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion) end
local function qmul(a, b)
  return q4(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
            a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
            a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
            a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
local function qnormalize(q)
  local m = sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w)
  if m < 1e-12 then return q4(0, 0, 0, 1) end
  return q4(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Quaternion.New(x, y, z, w) return q4(x or 0, y or 0, z or 0, w or 1) end
function Quaternion.AngleAxis(degrees, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-6 then return q4(0, 0, 0, 1) end
  local half = degrees * deg2rad * 0.5
  local s = sin(half) / m
  return q4(axis.x * s, axis.y * s, axis.z * s, cos(half))
end
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * deg2rad * 0.5, y * deg2rad * 0.5, z * deg2rad * 0.5
  local qy, qx, qz = q4(0, sin(hy), 0, cos(hy)), q4(sin(hx), 0, 0, cos(hx)), q4(0, 0, sin(hz), cos(hz))
  return qmul(qmul(qy, qx), qz)
end
function Quaternion.Inverse(q)
  local n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w
  if n < 1e-12 then return q4(0, 0, 0, 1) end
  return q4(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Normalize(q) return qnormalize(q) end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(qnormalize(a), qnormalize(b))), 1)
  if d > 1 - 1e-6 then return 0 end
  return acos(d) * 2 * rad2deg
end
function Quaternion.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Quaternion.Dot(a, b)
  if d < 0 then b = q4(-b.x, -b.y, -b.z, -b.w); d = -d end
  if d > 0.9995 then
    return qnormalize(q4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t))
  end
  local theta = acos(d)
  local s = sin(theta)
  local wa, wb = sin((1 - t) * theta) / s, sin(t * theta) / s
  return q4(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb)
end
Qg.normalized = qnormalize
local function wrap(d) d = d % 360; if d >= 359.9999 then return 0 end; return d end
Qg.eulerAngles = function(q)
  q = qnormalize(q)
  local sx = -2 * (q.y * q.z - q.w * q.x)
  local ex, ey, ez
  if abs(sx) > 0.99999 then
    ex = (sx < 0 and -1 or 1) * math.pi / 2
    ey = atan2(-2 * (q.x * q.z - q.w * q.y), 1 - 2 * (q.y * q.y + q.z * q.z))
    ez = 0
  else
    ex = asin(sx)
    ey = atan2(2 * (q.x * q.z + q.w * q.y), 1 - 2 * (q.x * q.x + q.y * q.y))
    ez = atan2(2 * (q.x * q.y + q.w * q.z), 1 - 2 * (q.x * q.x + q.z * q.z))
  end
  return v3(wrap(ex * rad2deg), wrap(ey * rad2deg), wrap(ez * rad2deg))
end
Quaternion.__mul = function(q, b)
  if getmetatable(b) == Vector3 then
    local x2, y2, z2 = q.x * 2, q.y * 2, q.z * 2
    local xx, yy, zz = q.x * x2, q.y * y2, q.z * z2
    local xy, xz, yz = q.x * y2, q.x * z2, q.y * z2
    local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
    return v3((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
              (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
              (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return qmul(q, b)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 0.999999 end
Quaternion.__tostring = function(q) return string.format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end
Qs.identity = function() return q4(0, 0, 0, 1) end

-- Color
local function c4(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Color) end
function Color.New(r, g, b, a) return c4(r or 0, g or 0, b or 0, a or 1) end
function Color.Lerp(a, b, t) t = min(max(t, 0), 1); return c4(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t) end
Color.__add = function(a, b) return c4(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return c4(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return c4(a.r * b, a.g * b, a.b * b, a.a * b) end
  return c4(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, d) return c4(a.r / d, a.g / d, a.b / d, a.a / d) end
Color.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Color.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
Cs.white = function() return c4(1, 1, 1, 1) end
Cs.black = function() return c4(0, 0, 0, 1) end
Cs.clear = function() return c4(0, 0, 0, 0) end
Cs.red = function() return c4(1, 0, 0, 1) end
Cs.green = function() return c4(0, 1, 0, 1) end
Cs.blue = function() return c4(0, 0, 1, 1) end
Cs.yellow = function() return c4(1, 0.92156863, 0.015686275, 1) end
Cs.gray = function() return c4(0.5, 0.5, 0.5, 1) end

------------------------------------------------------------------------------------------------
-- Beats: scripts subscribe functions (optionally with a self value) to the per-frame beats.

local function beat(name)
  local list = {}
  local b = {}
  function b:Add(fn, obj)
    if type(fn) ~= "function" then error(name .. ":Add expects a function", 2) end
    local n = {}
    for i = 1, #list do n[i] = list[i] end
    n[#n + 1] = { fn, obj }
    list = n
  end
  function b:Remove(fn, obj)
    for i = 1, #list do
      local e = list[i]
      if e[1] == fn and e[2] == obj then
        local n = {}
        for j = 1, #list do if j ~= i then n[#n + 1] = list[j] end end
        list = n
        return true
      end
    end
    return false
  end
  function b:Count() return #list end
  function b:Clear() list = {} end
  local function fire(...)
    local l = list
    for i = 1, #l do
      local e = l[i]
      local ok, err
      if e[2] ~= nil then ok, err = xpcall(e[1], traceback, e[2], ...)
      else ok, err = xpcall(e[1], traceback, ...) end
      if not ok then N.logerror(name .. ": " .. tostring(err)) end
    end
  end
  rawset(_G, name, b)
  return fire
end
N.fireupdate = beat("UpdateBeat")
N.firelate = beat("LateUpdateBeat")
N.firefixed = beat("FixedUpdateBeat")

------------------------------------------------------------------------------------------------
-- Routines hosted on the runtime's host component.

local WAIT = {}
N.WAIT = WAIT
function StartCoroutine(f, ...)
  if type(f) ~= "function" then error("StartCoroutine expects a function", 2) end
  local co = cocreate(f)
  N.startroutine(co, ...)
  return co
end
function StopCoroutine(co) if co ~= nil then N.stoproutine(co) end end
function WaitForSeconds(seconds) return yield(WAIT, 1, seconds) end
function WaitForFixedUpdate() return yield(WAIT, 2) end
function WaitForEndOfFrame() return yield(WAIT, 3) end
function WaitForSecondsRealtime(seconds) return yield(WAIT, 4, seconds) end
function WaitForFrame() return yield() end
-- Waits for a native enumerator (an asset handle, a web request) or a native wait object.
function Yield(value) return yield(value) end
coroutine.start = StartCoroutine
coroutine.stop = StopCoroutine
coroutine.wait = WaitForSeconds
coroutine.step = WaitForFrame
coroutine.waitforfixedupdate = WaitForFixedUpdate
coroutine.waitforendofframe = WaitForEndOfFrame
coroutine.www = Yield

------------------------------------------------------------------------------------------------
-- Scripts found through the runtime's file loader come before the standard searchers.
table.insert(package.loaders, 2, N.searcher)

-- Tracebacks for the native side.
N.traceback = function(co, msg) return traceback(co, msg) end

-- print goes to the engine log.
local concat = table.concat
print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  N.loginfo(concat(parts, "\t"))
end
