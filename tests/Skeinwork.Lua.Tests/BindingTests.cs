using Skeinwork.Lua.Tests.Fixtures;

namespace Skeinwork.Lua.Tests;

public class BindingTests
{
    [Fact]
    public void Same_object_is_the_same_userdata()
    {
        using var s = Bound.NewState();
        var c = new Counter(3);
        s.SetGlobal("a", c);
        s.SetGlobal("b", c);
        s.SetGlobal("other", new Counter(3));
        var r = s.DoString("return a == b, rawequal(a, b), a == other, rawequal(a, other), tostring(a)");
        Assert.Equal(new object?[] { true, true, false, false, "Counter(3)" }, r);
        Assert.Same(c, s.GetGlobal("a"));

        // Once scripts drop it, the cached userdata goes and pushing again makes a new one.
        s.DoString("a, b = nil, nil");
        s.Collect();
        s.SetGlobal("a", c);
        Assert.Equal(3.0, s.DoString("return a.Value")[0]);
    }

    [Theory]
    [InlineData("c:Describe()", "none")]
    [InlineData("c:Describe(5)", "int 5")]
    [InlineData("c:Describe('x')", "string x")]
    [InlineData("c:Describe(Skeinwork.Counter.New(9))", "counter 9")]
    [InlineData("c:Describe(1, 2.5)", "two 3.5")]
    public void Overloads_are_chosen_by_count_and_lua_types(string call, string expected)
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter());
        Assert.Equal(expected, s.DoString("return " + call)[0]);
    }

    [Fact]
    public void No_matching_overload_is_a_clear_script_error()
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter());
        var e = Assert.Throws<LuaScriptException>(() => s.DoString("c:Describe(true)", "probe"));
        Assert.Contains("no overload of 'Counter.Describe' takes (userdata, boolean)", e.Message);
        Assert.StartsWith("[string \"probe\"]:1:", e.Message);
    }

    [Fact]
    public void Constructors_statics_fields_and_properties()
    {
        using var s = Bound.NewState();
        Counter.Created = 0;
        var r = s.DoString(@"
            local C = Skeinwork.Counter
            local a, b = C.New(), C.New(40)
            b:Add(2)
            a.Value = 5
            a.Name = 'renamed'
            C.Created = 3
            return a.Value, b.Value, a.Name, a.Id, C.Sum(1.5, 2), C.Make(8).Value, C.Created");
        Assert.Equal(new object?[] { 5.0, 42.0, "renamed", 7.0, 3.5, 8.0, 3.0 }, r);
        Assert.Equal(3, Counter.Created);
    }

    [Theory]
    [InlineData("c.Id = 1", "cannot set 'Id' on Counter")]
    [InlineData("c.Nope = 1", "cannot set 'Nope' on Counter")]
    [InlineData("return c.Missing", "[string \"chunk\"]:1: cannot read 'Missing' on Counter: no such member")]
    [InlineData("return c:Missing()", "cannot read 'Missing' on Counter: no such member")]
    [InlineData("return Skeinwork.Counter.Nope", "cannot read 'Nope' on Counter: no such member")]
    [InlineData("c:Add('many')", "bad argument #2 to 'Counter.Add' (number expected, got string)")]
    [InlineData("c.Add(5)", "bad self for 'Counter.Add'")]
    [InlineData("Skeinwork.Counter.New(1, 2, 3)", "no overload of 'Counter.New'")]
    public void Misuse_of_members_fails_with_the_reason(string code, string message)
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter());
        var e = Assert.Throws<LuaScriptException>(() => s.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Equal(0.0, s.DoString("return c.Value")[0]);
    }

    [Fact]
    public void Derived_class_sees_base_members()
    {
        using var s = Bound.NewState();
        var r = s.DoString(@"
            local sc = SpecialCounter.New()
            sc:Add(5)
            sc.Bonus = 1
            return sc:Total(), sc.Value, sc.Name, sc:Describe(2), SpecialCounter.Sum(1, 1)");
        Assert.Equal(new object?[] { 6.0, 5.0, "counter", "int 2", 2.0 }, r);
        // An object of a derived type pushed through its base binding still gets the derived members.
        s.SetGlobal("x", new SpecialCounter());
        Assert.Equal(100.0, s.DoString("return x:Total()")[0]);
    }

    [Fact]
    public void Only_registered_members_are_reachable()
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter());
        s.SetGlobal("u", new System.IO.FileInfo("/etc/passwd"));
        foreach (var (obj, member, type) in new[] { ("c", "GetType", "Counter"), ("c", "ToString", "Counter"), ("u", "FullName", "object"), ("u", "Delete", "object") })
            Assert.Contains($"cannot read '{member}' on {type}: no such member", Assert.Throws<LuaScriptException>(() => s.DoString($"return {obj}.{member}")).Message);
        Assert.Throws<LuaScriptException>(() => s.DoString("u.Attributes = 0"));
    }

    [Fact]
    public void Events_add_and_remove_script_functions()
    {
        using var s = Bound.NewState();
        var c = new Counter();
        s.SetGlobal("c", c);
        s.DoString(@"
            seen = {}
            function onChange(v) seen[#seen + 1] = v end
            c.Changed:Add(onChange)
            c:Add(1)
            c:Add(2)
            c.Changed:Remove(onChange)
            c:Add(3)");
        Assert.Equal(2.0, s.DoString("return #seen")[0]);
        Assert.Equal(3.0, s.DoString("return seen[2]")[0]);
        c.Add(1);
        Assert.Equal(2.0, s.DoString("return #seen")[0]);
    }

    [Fact]
    public void Callbacks_go_both_ways()
    {
        using var s = Bound.NewState();
        s.SetGlobal("c", new Counter(4));
        // Lua function where C# expects a delegate; it calls back into Lua.
        Assert.Equal(40.0, s.DoString("c:Apply(function(v) return v * 10 end) return c.Value")[0]);

        // Lua calling C# calling Lua calling C#.
        s.RegisterStatic("Host").Static("Twice", (Func<int, int> f, int v) => f(f(v))).Register();
        Assert.Equal(14.0, s.DoString("return Host.Twice(function(v) return Skeinwork.Counter.Make(v + 3).Value end, 8)")[0]);
    }

    [Fact]
    public void Enums_are_numbers_with_named_tables()
    {
        using var s = Bound.NewState();
        s.RegisterStatic("Paint").Static("Name", (Shade sh) => sh.ToString()).Static("Darkest", () => Shade.Dark).Register();
        var r = s.DoString("return Shade.Light, Shade.Dark, Paint.Name(Shade.Dark), Paint.Darkest() == Shade.Dark");
        Assert.Equal(new object?[] { 1.0, 5.0, "Dark", true }, r);
    }

    [Fact]
    public void Arrays_and_lists_index_from_zero()
    {
        using var s = new LuaState();
        var arr = new[] { 10, 20, 30 };
        var list = new List<string> { "a", "b" };
        s.SetGlobal("arr", arr);
        s.SetGlobal("list", list);
        var r = s.DoString(@"
            arr[1] = 21
            list[0] = 'z'
            local t = arr:ToTable()
            return arr[0], arr[1], #arr, arr.Length, list.Count, list[1], t[1], #t, pcall(function() return arr[3] end)");
        Assert.Equal(new object?[] { 10.0, 21.0, 3.0, 3.0, 2.0, "b", 10.0, 3.0, false }, r.Take(9).ToArray());
        Assert.Equal(21, arr[1]);
        Assert.Equal("z", list[0]);

        // Lua tables convert where the host takes an array.
        s.RegisterStatic("Host")
            .Static("Sum", (int[] xs) => xs.Sum())
            .Static("Join", (object[] xs) => string.Join("|", xs))
            .Register();
        Assert.Equal(new object?[] { 6.0, "a|1|True", 61.0 }, s.DoString("return Host.Sum({1, 2, 3}), Host.Join({'a', 1, true}), Host.Sum(arr)"));
        Assert.Throws<LuaScriptException>(() => s.DoString("Host.Sum({1, 'x'})"));
    }

    [Fact]
    public void Bound_calls_inside_coroutines_can_call_back_into_scripts()
    {
        using var s = Bound.NewState();
        var c = new Counter();
        s.SetGlobal("c", c);
        var r = s.DoString(@"
            seen = 0
            c.Changed:Add(function(v) seen = seen + v end)
            local co = coroutine.create(function()
                c:Add(2)
                coroutine.yield(c:Apply(function(v) return v * 3 end))
                c:Add(1)
                c:Fail()
            end)
            local ok1 = coroutine.resume(co)
            local ok2, err = coroutine.resume(co)
            return ok1, ok2, err, seen, c.Value");
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("counter is broken", (string)r[2]!);
        Assert.Equal(9.0, r[3]);
        Assert.Equal(7.0, r[4]);
    }

    [Fact]
    public void Scripts_can_construct_a_callback_type_explicitly()
    {
        using var s = Bound.NewState();
        s.RegisterCallback<Func<int, int>>(f => x => f.Invoke<int, int>(x), "IntMap", "Skeinwork");
        s.SetGlobal("c", new Counter(5));
        var r = s.DoString("local d = Skeinwork.IntMap(function(v) return v + 1 end) c:Apply(d) c:Apply(d) return c.Value, tostring(d) ~= nil");
        Assert.Equal(7.0, r[0]);
    }

    [Fact]
    public void Interfaces_and_long_signatures_bind()
    {
        using var s = new LuaState();
        s.RegisterClass<Skeinwork.Engine.Core.IAsyncOperation>("AsyncOperation")
            .Property("IsDone", o => o.IsDone)
            .Property("Progress", o => o.Progress)
            .Register();
        s.RegisterStatic("Host")
            .Static("Six", (int a, int b, int c, int d, int e, string f) => f + (a + b + c + d + e))
            .Register();
        s.SetGlobal("op", new FakeOperation { IsDone = true });
        Assert.Equal(new object?[] { true, 1.0, "sum15" }, s.DoString("return op.IsDone, op.Progress, Host.Six(1, 2, 3, 4, 5, 'sum')"));
    }
}
