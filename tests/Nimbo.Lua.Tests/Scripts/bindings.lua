-- Exercises every kind of bound member from a script. Returns the number of checks that ran;
-- the first failed check raises an error naming it.
local checks = 0
local function eq(actual, expected, what)
  checks = checks + 1
  if actual ~= expected then
    error(string.format("%s: expected %s, got %s", what, tostring(expected), tostring(actual)), 2)
  end
end
local function fails(fn, pattern, what)
  checks = checks + 1
  local ok, err = pcall(fn)
  if ok then error(what .. ": expected an error", 2) end
  if not tostring(err):find(pattern, 1, true) then
    error(string.format("%s: error '%s' lacks '%s'", what, tostring(err), pattern), 2)
  end
end

-- Lua 5.1 semantics
eq(tostring(3), "3", "tostring of an integral number")
eq(select("#", unpack({ 1, 2, 3 })), 3, "unpack")
eq(bit.band(0xF0, 0x3C), 0x30, "bit.band")
eq(10 / 4, 2.5, "numbers are doubles")

-- constructors, methods, properties, fields
local c = Calc.New()
local c2 = Calc(5)
eq(c2.Value, 5, "constructor overload by count")
eq(c:Add(1, 2), 3, "method with two numbers")
eq(c:Truncate(2.9), 2, "double to integer truncates")
eq(c:Truncate(-2.9), -2, "truncates toward zero")
c.Value = 12.5
eq(c.Value, 12.5, "property get and set")
eq(c.ReadOnlyCount, 3, "getter-only property")
fails(function() c.ReadOnlyCount = 1 end, "Calc.ReadOnlyCount' is read-only", "getter-only property is read-only")
eq(c.Label, "label", "read-only by attribute: read")
fails(function() c.Label = "x" end, "read-only", "read-only by attribute: write")
c.counter = 9
eq(c.counter, 9, "field get and set")
eq(c.Fixed, 7, "readonly field")
fails(function() c.Fixed = 1 end, "read-only", "readonly field is read-only")
fails(function() c.Nope = 1 end, "has no member 'Nope'", "unknown member")
eq(c.Secret, nil, "hidden member")

-- statics
eq(Calc.Max(3, 9), 9, "static method")
Calc.Shared = "changed"
eq(Calc.Shared, "changed", "static property")
eq(Calc.Answer, 42, "const field")
local before = Calc.Instances
Calc.New()
eq(Calc.Instances, before + 1, "static field")

-- indexer
c[2] = 8.5
eq(c[2], 8.5, "indexer")
eq(c:get_Item(2), 8.5, "indexer as method")

-- overloads by count and type, and in a fixed order
eq(c:Describe(1), "number", "overload: number")
eq(c:Describe("a"), "string:a", "overload: string")
eq(c:Describe(c), "calc", "overload: object")
eq(c:Describe(1, 2), "two", "overload: by count")
fails(function() c:Describe(true) end, "Calc.Describe: no overload takes (boolean)", "overload: none fits")
local m = Marshaller.New()
eq(m:Marshal(2.5), "double", "Marshal: number")
eq(m:Marshal(5ULL), "uint64", "Marshal: uint64 object")
eq(m:Marshal("ab"), "bytes", "Marshal: byte string")
eq(c:Sum(1), 11, "optional parameter")
eq(c:Sum(1, 2), 3, "optional parameter given")
eq(c:Count(1, "a", nil, c), 4, "params array")
eq(c:Count({ 1, 2 }), 2, "params array as a table")
eq(c:Join("-", "a", "b", "c"), "a-b-c", "params after a fixed parameter")

-- wrong argument types name the member
fails(function() c:Add("x", 1) end, "Calc.Add: argument #2 expects number, got string", "argument type error")
fails(function() Calc.Add(nil, 1, 2) end, "Calc.Add: expects a Calc receiver", "missing receiver")
fails(function() c:Fail("boom") end, "Calc.Fail: boom", "exception message")

-- values
local all = {}
for i = 0, 255 do all[#all + 1] = string.char(i) end
local bytes = table.concat(all)
eq(c:Echo(bytes), bytes, "byte string round trip")
eq(c:Length("a\0b"), 3, "byte strings are 8-bit clean")
eq(c:Text("héllo ✓"), "héllo ✓", "UTF-8 text")
eq(c:Big(9007199254740993LL), 9007199254740993LL, "int64 keeps every bit")
eq(c:MinLong(), -9223372036854775807LL - 1, "int64 minimum")
eq(c:UBig(18446744073709551615ULL), 18446744073709551615ULL, "uint64 maximum")
eq(c:MaxULong(), 18446744073709551615ULL, "uint64 result")
eq(c:Big(12), 12LL, "number to int64")
eq(c:GetMode(Mode.Auto), Mode.Auto, "enum")
eq(Mode.On, 1, "enum value")
eq(c:TypeName(Calc), "Calc", "class table as System.Type")
eq(c:TypeName(c:GetType()), "Calc", "System.Type object")
local r = c:Reverse({ 1, "two", true })
eq(#r, 3, "object[] to and from tables")
eq(r[1], true, "object[] order")
eq(r[3], 1, "object[] numbers")
local d = c:Doubles({ 1, 2, 3 })
eq(d[3], 6, "int[]")
eq(c:Upper({ "a", "b" })[2], "B", "List<string>")
eq(c:Lengths({ one = "1", three = "333" }).three, 3, "Dictionary")
eq(c:Identity(nil), nil, "nil to object")
eq(c:Self(), c, "same object, same userdata")

-- value tables
local v = c:Scale(Vector3.New(1, 2, 3), 2)
eq(getmetatable(v), Vector3, "Vector3 has its metatable")
eq(v, Vector3(2, 4, 6), "Vector3 across")
eq((v + Vector3.one).x, 3, "Vector3 arithmetic in Lua")
eq((v * 0.5).magnitude, Vector3(1, 2, 3).magnitude, "Vector3 magnitude")
eq(c:Flip(Vector2(1, 2)).x, 2, "Vector2 across")
local q = c:Rotation(10, 20, 30)
local lq = Quaternion.Euler(10, 20, 30)
checks = checks + 1
assert(math.abs(q.x - lq.x) + math.abs(q.y - lq.y) + math.abs(q.z - lq.z) + math.abs(q.w - lq.w) < 1e-5, "Quaternion.Euler matches the engine")
local rv = c:Rotate(lq, Vector3.forward)
local lv = lq * Vector3.forward
checks = checks + 1
assert((rv - lv).magnitude < 1e-5, "Quaternion * Vector3 matches the engine")
local tint = c:Tint(Color(1, 1, 1, 1))
eq(tint.g, 0.5, "Color across")
eq(getmetatable(tint), Color, "Color metatable")

-- structs other than value tables are boxed objects
local area = c:Area()
eq(area.width, 3, "struct property")
local counter = Counter.New()
counter:Increment()
counter:Increment()
eq(counter.Value, 2, "struct method changes the boxed value")
counter.Value = 10
eq(counter.Value, 10, "struct field set")

-- inheritance
local dog = Dog.New()
eq(dog:Speak(), "woof", "override through the base binding")
eq(dog.Legs, 4, "own member")
dog.Name = "rex"
eq(dog.Name, "rex", "inherited property")
eq(Dog.Kingdom, "animalia", "inherited static")
local cat = Cat.New()
eq(cat.Fur, "soft", "member of an unbound base class")
eq(cat:Speak(), "meow", "virtual call")
eq(Tessarin.Helper.Hello(), "hi", "module and script name")

-- events: stable add and remove per function
local got = {}
local function onChanged(x) got[#got + 1] = x end
c.Changed:Add(onChanged)
c:Raise(1)
eq(got[1], 1, "event handler called")
c.Changed:Remove(onChanged)
c:Raise(2)
eq(#got, 1, "removed handler not called")
eq(c.HandlerCount, 0, "remove takes away what add put")
c.Changed = c.Changed + onChanged
c.Changed = c.Changed + onChanged
eq(c.HandlerCount, 2, "adding twice subscribes twice")
c.Changed = c.Changed - onChanged
c.Changed = c.Changed - onChanged
eq(c.HandlerCount, 0, "removing twice unsubscribes both")
local heard
local function onAnnounce(s) heard = s end
Calc.Announced:Add(onAnnounce)
Calc.Announce("news")
eq(heard, "news", "static event")
Calc.Announced:Remove(onAnnounce)
Calc.Announce("old")
eq(heard, "news", "static event removed")

-- delegates
eq(c:Apply(function(x) return x * 3 end, 5), 15, "function to Func<int,int>")
local text
c.OnText = function(s) text = s end
c:SendText("hello")
eq(text, "hello", "function to a delegate field")
local notified
c.Notifier = Notify(function(s) notified = s end)
c:SendNotify("ping")
eq(notified, "ping", "delegate factory of a named delegate type")

-- destroyed engine objects
local go = SceneObject.New("probe")
eq(IsNull(go), false, "live object")
SceneObject.DestroyImmediate(go)
eq(IsNull(go), true, "destroyed object tests null")
fails(function() return go.Name end, "destroyed", "member of a destroyed object")

return checks
