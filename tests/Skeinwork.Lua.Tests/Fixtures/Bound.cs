namespace Skeinwork.Lua.Tests.Fixtures;

/// <summary>A state with the fixture classes bound, as the tests use it.</summary>
public static class Bound
{
    public static LuaState NewState(LuaFileReader? reader = null)
    {
        var s = new LuaState(reader);
        s.RegisterCallback<Action<int>>(f => x => f.Invoke(x));
        s.RegisterCallback<Func<int, int>>(f => x => f.Invoke<int, int>(x));
        s.RegisterClass<Counter>("Counter", "Skeinwork")
            .Constructor(() => new Counter())
            .Constructor((int start) => new Counter(start))
            .Method("Add", (Counter c, int n) => c.Add(n))
            .Method("Describe", (Counter c) => c.Describe())
            .Method("Describe", (Counter c, int x) => c.Describe(x))
            .Method("Describe", (Counter c, string x) => c.Describe(x))
            .Method("Describe", (Counter c, Counter o) => c.Describe(o))
            .Method("Describe", (Counter c, double a, double b) => c.Describe(a, b))
            .Method("Fail", (Counter c) => c.Fail())
            .Method("Apply", (Counter c, Func<int, int> f) => c.Value = f(c.Value))
            .Field("Value", c => c.Value, (c, v) => c.Value = v)
            .Property("Name", c => c.Name, (c, v) => c.Name = v)
            .Property("Id", c => c.Id)
            .StaticProperty("Created", () => Counter.Created, v => Counter.Created = v)
            .Static("Sum", (double a, double b) => a + b)
            .Static("Make", (int v) => new Counter(v))
            .Event<Action<int>>("Changed", (c, h) => c.Changed += h, (c, h) => c.Changed -= h)
            .Register();
        s.RegisterClass<SpecialCounter>("SpecialCounter")
            .Constructor(() => new SpecialCounter())
            .Method("Total", (SpecialCounter c) => c.Total())
            .Property("Bonus", c => c.Bonus, (c, v) => c.Bonus = v)
            .Register();
        s.RegisterEnum<Shade>();
        return s;
    }
}
