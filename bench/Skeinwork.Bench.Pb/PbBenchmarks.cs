using BenchmarkDotNet.Attributes;
using Skeinwork.Lua.Pb;
using static Skeinwork.Lua.Native.LuaNative;

/// <summary>
/// Encode and decode of a typical game message from Lua, 1000 per invocation, against a baseline of
/// 1000 decodes of an empty message, the fixed cost of a call (compare the ratios).
/// </summary>
[MemoryDiagnoser]
public unsafe class PbBenchmarks
{
    private IntPtr _L;

    [GlobalSetup]
    public void Setup()
    {
        EnsureLoaded();
        _L = luaL_newstate();
        luaL_openlibs(_L);
        lua_getglobal(_L, "package");
        lua_getfield(_L, -1, "preload");
        foreach (var (name, open) in PbLibrary.Modules)
        {
            lua_pushcfunction(_L, open);
            lua_setfield(_L, -2, name);
        }
        lua_pop(_L, 2);
        Run($$"""
            pb = require 'pb'
            assert(pb.loadfile('{{Path.Combine(AppContext.BaseDirectory, "schema.pb")}}'))
            msg = {
              inner = { id = 42, name = 'player-one' },
              packed_ints = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
              names = { 'alpha', 'beta', 'gamma' },
              items = { { id = 1, name = 'a' }, { id = 2, name = 'b' }, { id = 3, name = 'c' } },
              counts = { gold = 100, gems = 5 },
              text = 'hello',
              colors = { 'RED', 'BLUE' },
            }
            data = pb.encode('test.Outer', msg)
            function encode_loop() local e = pb.encode for i = 1, 1000 do e('test.Outer', msg) end end
            function decode_loop() local d = pb.decode for i = 1, 1000 do d('test.Outer', data) end end
            inner = pb.encode('test.Inner', msg.inner)
            -- the fixed cost of one call: type lookup, wrapper, an empty table
            function baseline_loop() local d = pb.decode for i = 1, 1000 do d('test.Inner', '') end end
            -- the same table built field by field in Lua, as a decoder written in Lua would have to
            function build_loop()
              local ids = { 1, 2, 3 }
              for i = 1, 1000 do
                local t = {}
                t.inner = {}; t.inner.id = 42; t.inner.name = 'player-one'
                local p = {}; for j = 1, 10 do p[j] = j end; t.packed_ints = p
                t.names = {}; t.names[1] = 'alpha'; t.names[2] = 'beta'; t.names[3] = 'gamma'
                local items = {}
                for j = 1, 3 do local it = {}; it.id = ids[j]; it.name = 'a'; items[j] = it end
                t.items = items
                t.counts = {}; t.counts.gold = 100; t.counts.gems = 5
                t.text = 'hello'; t.choice = 'text'
                t.colors = {}; t.colors[1] = 'RED'; t.colors[2] = 'BLUE'
              end
            end
            function decode_inner_loop() local d = pb.decode for i = 1, 1000 do d('test.Inner', inner) end end
            """);
    }

    private void Run(string code)
    {
        if (luaL_loadbuffer(_L, System.Text.Encoding.UTF8.GetBytes(code), "=bench") != 0 || lua_pcall(_L, 0, 0, 0) != 0)
            throw new InvalidOperationException(lua_tostring(_L, -1));
    }

    private void Call(string fn)
    {
        lua_getglobal(_L, fn);
        if (lua_pcall(_L, 0, 0, 0) != 0) throw new InvalidOperationException(lua_tostring(_L, -1));
    }

    [Benchmark(Baseline = true)]
    public void Baseline1000() => Call("baseline_loop");

    [Benchmark]
    public void Encode1000() => Call("encode_loop");

    [Benchmark]
    public void Decode1000() => Call("decode_loop");

    [Benchmark]
    public void LuaBuild1000() => Call("build_loop");

    [Benchmark]
    public void DecodeSmall1000() => Call("decode_inner_loop");

    [GlobalCleanup]
    public void Cleanup() => lua_close(_L);
}
