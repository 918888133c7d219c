namespace Skeinwork.Lua.Tests.Fixtures;

public class Counter
{
    public int Value;

    public Counter() { }

    public Counter(int start) => Value = start;

    public string Name { get; set; } = "counter";

    public int Id { get; } = 7;

    public static int Created;

    public event Action<int>? Changed;

    public int Add(int n)
    {
        Value += n;
        Changed?.Invoke(Value);
        return Value;
    }

    public string Describe() => "none";

    public string Describe(int x) => "int " + x;

    public string Describe(string s) => "string " + s;

    public string Describe(Counter other) => "counter " + other.Value;

    public string Describe(double a, double b) => "two " + (a + b);

    public void Fail() => throw new InvalidOperationException("counter is broken");

    public override string ToString() => "Counter(" + Value + ")";
}
