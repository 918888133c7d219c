namespace Skeinwork.Lua.Tests.Fixtures;

public sealed class SpecialCounter : Counter
{
    public int Bonus { get; set; } = 100;

    public int Total() => Value + Bonus;
}
