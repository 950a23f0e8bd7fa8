/*
 * Checks that the native modules cjson, cjson.safe, lpeg and socket.core, and the built-in bit
 * library, load and work in a LuaState. Each of these tests runs one snippet in its own state and
 * compares the returned values in order, with Lua numbers as doubles. The last test covers a state
 * that cannot be created because its module folder does not exist.
 */
namespace Nimbo.Lua.Tests.Modules;

public sealed class NativeModuleTests
{
    [Fact]
    public void CjsonEncodesAndDecodes()
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString("""
            local cjson = require("cjson")
            local t = cjson.decode('{"a":[1,2,3],"b":"x"}')
            return #t.a, t.b, cjson.encode({ n = 1.5 })
            """);
        Assert.Equal(new object?[] { 3.0, "x", "{\"n\":1.5}" }, r);
    }

    [Fact]
    public void CjsonSafeReturnsNilAndMessageInsteadOfRaising()
    {
        using var lua = new LuaState();
        // The safe variant returns nil and a message for bad JSON, so the snippet needs no pcall.
        object?[] r = lua.DoString("local v, err = require('cjson.safe').decode('{bad') return v == nil, type(err)");
        Assert.Equal(new object?[] { true, "string" }, r);
    }

    [Fact]
    public void LpegMatches()
    {
        using var lua = new LuaState();
        // The pattern captures runs of digits split by commas and Ct gathers them in a table, so
        // "10,20,300" gives three strings, the last being "300".
        object?[] r = lua.DoString("""
            local lpeg = require("lpeg")
            local digits = lpeg.C(lpeg.R("09")^1)
            local list = lpeg.Ct(digits * ("," * digits)^0)
            local t = list:match("10,20,300")
            return #t, t[3]
            """);
        Assert.Equal(new object?[] { 3.0, "300" }, r);
    }

    [Fact]
    public void SocketCoreTalksOverLoopback()
    {
        using var lua = new LuaState();
        // Port 0 lets the system pick a free port, which getsockname reads back. The listen queue
        // completes the connection before accept is called, so one thread can play both ends, and
        // the 2-second timeouts keep a failure from hanging. Reading with "*l" drops the newline.
        object?[] r = lua.DoString("""
            local socket = require("socket.core")
            local server = assert(socket.tcp())
            assert(server:bind("127.0.0.1", 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            client:settimeout(2)
            assert(client:connect("127.0.0.1", port))
            server:settimeout(2)
            local peer = assert(server:accept())
            assert(client:send("ping\n"))
            peer:settimeout(2)
            local line = peer:receive("*l")
            client:close() peer:close() server:close()
            return line, type(socket.gettime())
            """);
        Assert.Equal(new object?[] { "ping", "number" }, r);
    }

    [Fact]
    public void BitIsLuaJitsOwn()
    {
        using var lua = new LuaState();
        // Shifting 1 left by 4 gives 16, hex 10 padded to eight digits; 5 xor 3 is 6; and require
        // must return the same table as the global.
        object?[] r = lua.DoString("return bit.tohex(bit.lshift(1, 4)), bit.bxor(5, 3), require('bit') == bit");
        Assert.Equal(new object?[] { "00000010", 6.0, true }, r);
    }

    [Fact]
    public void MissingModuleFolderGivesOneClearErrorNamingThePackage()
    {
        // The constructor itself throws, so there is no state to dispose.
        var e = Assert.Throws<LuaRuntimeException>(() => new LuaState(new LuaStateOptions { NativeModuleDirectory = "/nonexistent/lua/5.1" }));
        Assert.Contains("lua-lpeg", e.Message);
        Assert.Contains("install the Debian package", e.Message);
    }
}
