namespace Skeinwork.LuaHost;

/// <summary>Tells its table when the object's renderer comes into or goes out of every camera's view.</summary>
public sealed class BecameListener : LuaListener
{
    public const string KindName = "BecameListener";

    // Sent by the renderer on the same object.
    public void OnBecameVisible() => CallLuaTableMethod("OnBecameVisible");

    public void OnBecameInvisible() => CallLuaTableMethod("OnBecameInvisible");
}
