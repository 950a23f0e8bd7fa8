-- Framework classes from the scripts' side: module placement, the field codec's Marshal overloads
-- (number, 64-bit unsigned object, byte string, tried in that order) and static helpers.
local function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
local checks = 0
local function eq(a, b, what)
  checks = checks + 1
  if a ~= b then error(what .. ": expected " .. tostring(b) .. ", got " .. tostring(a), 2) end
end

local s = Tessarin.OctetsStream.New()
s:Marshal(2.5)
s:Marshal(258ULL)
s:Marshal("ab")
eq(hex(s.Data:GetBytes()), "4004000000000000" .. "0000000000000102" .. "026162", "Marshal overloads in order")
eq(s:getSize(), 19, "stream size")
eq(Octets ~= nil, true, "Octets is global")
local o = Octets.New()
eq(o.Count, 0, "Octets property")
eq(Tessarin.Util.Int("42"), 42, "static helper")
eq(type(Tessarin.Util.GetTime()), "cdata", "64-bit result")
return checks
