using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Skeinwork.Bench.Pb.Generated;
using Skeinwork.Lua.Pb;
using static Skeinwork.Lua.Native.LuaNative;

/// <summary>
/// A twenty-field message with a nested repeated field, 1000 per invocation: encode and decode from Lua beside
/// Google.Protobuf's generated C# write and parse of the same bytes.
/// </summary>
[MemoryDiagnoser]
public unsafe class Table20Benchmarks
{
    private const int N = 1000;
    private IntPtr _L;
    private Table20 _message = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = new Table20
        {
            TableId = 7, Round = 123456789012, Seat = 3, Delta = -42, Running = true, Name = "dice table", Owner = "host",
            Pot = 1234.5, Rake = 0.05f, Flags = 0xF0F0, Stamp = 1_700_000_000_000, Token = ByteString.CopyFromUtf8("0123456789abcdef"),
            Last = new Card { Suit = 2, Rank = 12, Label = "Q" }, Total = 987654321, Phase = 4, Message = "your turn", Timer = 15,
        };
        _message.Scores.Add(new[] { 10, 20, 30, 40, 50, 60 });
        _message.Players.Add(new[] { "ana", "bo", "chen", "dalia" });
        for (int i = 0; i < 5; i++) _message.Cards.Add(new Card { Suit = i % 4, Rank = i + 2, Label = "c" + i });
        _bytes = _message.ToByteArray();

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
        lua_pushbytes(_L, _bytes);
        lua_setglobal(_L, "data");
        Run($$"""
            pb = require 'pb'
            assert(pb.loadfile('{{Path.Combine(AppContext.BaseDirectory, "bench.pb")}}'))
            msg = pb.decode('bench.Table20', data)
            again = pb.encode('bench.Table20', msg)
            function encode_loop() local e = pb.encode for i = 1, {{N}} do e('bench.Table20', msg) end end
            function decode_loop() local d = pb.decode for i = 1, {{N}} do d('bench.Table20', data) end end
            """);
        CheckAgreement();
    }

    /// <summary>What Lua wrote must parse back in C# to the same message, or the comparison means nothing.</summary>
    private void CheckAgreement()
    {
        lua_getglobal(_L, "again");
        var again = lua_tobytes(_L, -1)!;
        lua_pop(_L, 1);
        if (!Table20.Parser.ParseFrom(again).Equals(_message)) throw new InvalidOperationException("Lua and C# disagree on the message");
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

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaEncode() => Call("encode_loop");

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaDecode() => Call("decode_loop");

    [Benchmark(OperationsPerInvoke = N)]
    public int CSharpWrite()
    {
        int n = 0;
        for (int i = 0; i < N; i++) n += _message.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int CSharpParse()
    {
        int n = 0;
        for (int i = 0; i < N; i++) n += Table20.Parser.ParseFrom(_bytes).TableId;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => lua_close(_L);
}
