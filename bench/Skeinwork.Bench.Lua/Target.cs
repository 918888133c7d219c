namespace Skeinwork.Bench.Lua;

/// <summary>What the scripts call: a static with two numbers and an instance method.</summary>
public sealed class Target
{
    public double Total;

    public static double Add(double a, double b) => a + b;

    public double Accumulate(double x) => Total += x;
}
