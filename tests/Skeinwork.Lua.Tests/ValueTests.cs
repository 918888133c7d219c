using System.Numerics;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Lua.Tests;

public class ValueTests
{
    public static TheoryData<object?, string> RoundTrips => new()
    {
        { null, "nil" },
        { true, "boolean" },
        { false, "boolean" },
        { 1.5, "number" },
        { -1e300, "number" },
        { "héllo 中文 🙂", "string" },
        { "", "string" },
        { new byte[] { 0, 255, 1, 0, 0x80 }, "string" },
        { new Vector2(1, -2), "table" },
        { new Vector3(1, 2, 3.5f), "table" },
        { new Vector4(1, 2, 3, 4), "table" },
        { new Quaternion(0, 0, 0.5f, 0.75f), "table" },
        { new Color(0.25f, 0.5f, 1, 0.125f), "table" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_both_ways_unchanged(object? value, string luaType)
    {
        using var s = new LuaState();
        s.DoString("function echo(x) return x, type(x) end");
        var r = s.GetFunction("echo")!.Call(value);
        Assert.Equal(luaType, r[1]);
        if (value is byte[] bytes)
        {
            // Raw bytes come back as a string whose bytes are the same.
            var back = s.GetFunction("echo")!.Invoke<byte[], byte[]>(bytes);
            Assert.Equal(bytes, back);
        }
        else
        {
            Assert.Equal(value, r[0]);
        }
        s.SetGlobal("g", value);
        if (value is not byte[]) Assert.Equal(value, s.GetGlobal("g"));
    }

    [Theory]
    [InlineData("{ x = 1, y = 2, z = 3 }")]
    [InlineData("{ 1, 2, 3 }")]
    public void A_vector_is_read_from_named_or_positional_components(string table)
    {
        using var s = new LuaState();
        s.DoString("function make() return " + table + " end");
        Assert.Equal(new Vector3(1, 2, 3), s.GetFunction("make")!.Invoke<Vector3>());
    }

    [Fact]
    public void Numbers_convert_to_integer_types()
    {
        using var s = new LuaState();
        s.DoString("function twice(x) return x * 2 end");
        var f = s.GetFunction("twice")!;
        Assert.Equal(4_000_000_000L, f.Invoke<long, long>(2_000_000_000L));
        Assert.Equal(-6, f.Invoke<int, int>(-3));
        Assert.Equal(5f, f.Invoke<float, float>(2.5f));
        Assert.Equal((byte)200, f.Invoke<byte, byte>(100));
    }

    [Fact]
    public void Scripts_build_and_compute_with_value_types()
    {
        using var s = new LuaState();
        var r = s.DoString(@"
            local a = Vector3.New(1, 2, 3)
            local b = Vector3(1, 1, 1)
            local c = (a + b) * 2 - Vector3.one
            c.z = 10
            local q = Quaternion.Euler(0, 90, 0)
            return c, Color.New(1, 0, 0) * 0.5, Vector3.Dot(a, b), tostring(a), q * Vector3.forward, a == Vector3.New(1, 2, 3)");
        Assert.Equal(new Vector3(3, 5, 10), r[0]);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), r[1]);
        Assert.Equal(6.0, r[2]);
        Assert.Equal("(1, 2, 3)", r[3]);
        var rotated = (Vector3)r[4]!;
        Assert.Equal(1, rotated.X, 4);
        Assert.Equal(0, rotated.Z, 4);
        Assert.Equal(true, r[5]);
    }

    [Fact]
    public void Tables_and_functions_come_back_as_handles()
    {
        using var s = new LuaState();
        var r = s.DoString("t = { name = 'x', 10, 20, f = function(a) return a + 1 end } return t, t.f");
        var t = Assert.IsType<LuaTableRef>(r[0]);
        Assert.Equal("x", t["name"]);
        Assert.Equal(20.0, t[2]);
        Assert.Equal(2, t.Length);
        Assert.Null(t.GetFunction("name"));
        Assert.Equal(r[1], t.GetFunction("f"));
        Assert.Equal(5, t.GetFunction("f")!.Invoke<int, int>(4));
        t.Set("added", 3);
        t.Set(3, "three");
        Assert.Equal(true, s.DoString("return t.added == 3 and t[3] == 'three'")[0]);
        Assert.Equal(s.GetTable("t"), t);
        Assert.NotEqual<object>(s.NewTable(), t);
    }

    [Fact]
    public void Many_arguments_and_results_cross_in_one_call()
    {
        using var s = new LuaState();
        s.DoString("function pass(...) return ... end");
        var args = Enumerable.Range(0, 300).Select(i => (object?)(double)i).ToArray();
        var r = s.GetFunction("pass")!.Call(args);
        Assert.Equal(args, r);
    }

    [Fact]
    public void Table_pairs_list_every_entry()
    {
        using var s = new LuaState();
        var t = (LuaTableRef)s.DoString("return { 'a', 'b', key = true, [10] = 'ten' }")[0]!;
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(4, pairs.Count);
        Assert.Equal("a", pairs[1.0]);
        Assert.Equal("ten", pairs[10.0]);
        Assert.Equal(true, pairs["key"]);
    }
}
