namespace Skeinwork.GameServer.Tests;

/// <summary>Tests that drive clients from Lua share the one script world of the run, one test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class LuaWorldCollection : ICollectionFixture<LuaClientWorld>
{
    public const string Name = "lua world";
}
