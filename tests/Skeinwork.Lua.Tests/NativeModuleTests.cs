using Skeinwork.Lua.Native;

namespace Skeinwork.Lua.Tests;

public class NativeModuleTests
{
    private const string Dir = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    private static IntPtr Open(string file, string symbol)
    {
        LuaNative.EnsureLoaded();
        var lib = LuaNative.OpenLibrary(Dir + file, out var err);
        Assert.True(lib != IntPtr.Zero, err);
        var fn = LuaNative.FindSymbol(lib, symbol);
        Assert.NotEqual(IntPtr.Zero, fn);
        return fn;
    }

    [Fact]
    public void Debian_modules_open_from_the_host_and_work_in_scripts()
    {
        using var s = new LuaState();
        s.OpenModule(Open("lpeg.so", "luaopen_lpeg"));
        s.OpenModule(LuaNative.LuaJitSymbol("luaopen_bit"));
        s.OpenModule(Open("socket/core.so", "luaopen_socket_core"));
        s.OpenModule(Open("cjson.so", "luaopen_cjson"), "cjson");
        s.OpenModule(Open("cjson.so", "luaopen_cjson_safe"), "cjson.safe");
        s.ClearStack();
        var r = s.DoString(@"
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local lpeg = require 'lpeg'
            local socket = require 'socket.core'
            local decoded = cjson.decode('{""a"":[1,2,{""b"":""中""}]}')
            local bad, err = safe.decode('{oops')
            local digits = lpeg.C(lpeg.R('09')^1)
            return decoded.a[3].b, cjson.encode({ 1, 2 }), bad, err ~= nil,
                   digits:match('2024-xy'), bit.band(0xF0, 0x3C), bit.bxor(5, 3), type(socket.gettime()),
                   pcall(cjson.decode, '{oops')");
        Assert.Equal("中", r[0]);
        Assert.Equal("[1,2]", r[1]);
        Assert.Null(r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal("2024", r[4]);
        Assert.Equal(48.0, r[5]);
        Assert.Equal(6.0, r[6]);
        Assert.Equal("number", r[7]);
        Assert.Equal(false, r[8]);
    }

    [Fact]
    public void Preloaded_modules_open_on_first_require_only()
    {
        using var s = new LuaState();
        int opened = 0;
        s.Preload("pb.io", (state, L) =>
        {
            opened++;
            LuaNative.lua_newtable(L);
            LuaNative.lua_pushstring(L, "io");
            LuaNative.lua_setfield(L, -2, "kind");
            return 1;
        });
        s.Preload("cjson.native", Open("cjson.so", "luaopen_cjson"));
        s.SetLoaded("ready", "value");
        var r = s.DoString("local a = require 'pb.io'; local b = require 'pb.io'; return a == b, a.kind, require('ready'), require('cjson.native').encode({})");
        Assert.Equal(new object?[] { true, "io", "value", "{}" }, r);
        Assert.Equal(1, opened);
    }

    private static int Divide(LuaState state, IntPtr L)
    {
        double b = LuaNative.lua_tonumber(L, 2);
        if (b == 0) throw new DivideByZeroException("division by zero");
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) / b);
        return 1;
    }

    [Fact]
    public void Host_functions_pushed_by_an_opener_work_and_raise_script_errors()
    {
        using var s = new LuaState();
        s.Preload("calc", (state, L) =>
        {
            LuaNative.lua_newtable(L);
            state.PushFunction(L, Divide, "calc.div");
            LuaNative.lua_setfield(L, -2, "div");
            state.PushFunction(L, Divide, "calc.div");
            LuaNative.lua_setfield(L, -2, "again");
            return 1;
        });
        var r = s.DoString("local c = require 'calc' return c.div(6, 3), c.again(1, 4), pcall(c.div, 1, 0)");
        Assert.Equal(2.0, r[0]);
        Assert.Equal(0.25, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("division by zero", (string)r[3]!);
    }
}
