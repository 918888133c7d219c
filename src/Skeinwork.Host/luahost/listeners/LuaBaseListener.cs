namespace Skeinwork.LuaHost;

/// <summary>Calls "Update" of its table every frame.</summary>
public sealed class LuaBaseListener : LuaListener
{
    public const string KindName = "LuaBaseListener";

    protected override void OnUpdate() => CallLuaTableMethod("Update");
}
