namespace Skeinwork.Lua.Tests.Fixtures;

public enum Shade
{
    Light = 1,
    Dark = 5,
}
