using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using U = Skeinwork.Util.Util;

namespace Skeinwork.LuaHost;

/// <summary>
/// Starts the hall's scripts again in the running client, as after the boot: the scripts' own farewell
/// ("HallManager"."OnDestroy"), the objects they made destroyed, a fresh script state, then "Main",
/// "Logic/LuaStart" and "LuaStart"."Init" read anew from disk. Used by the error screen's reload key and the
/// development loop.
/// </summary>
public static class ScriptReload
{
    private static World? _world;
    private static HashSet<SceneObject>? _before;

    /// <summary>Times the scripts were started again.</summary>
    public static int Count { get; private set; }

    /// <summary>True once the scripts have started in a world that is still running.</summary>
    public static bool CanReload => _world is { IsShutDown: false } && _before != null && TavroLuaManager.Instance != null;

    /// <summary>Remembers what the scene held before the scripts first started: those objects stay on a reload.</summary>
    internal static void MarkStart(World world)
    {
        if (_world == world && _before != null) return;
        _world = world;
        _before = new HashSet<SceneObject>();
        foreach (var o in All(world)) _before.Add(o);
    }

    /// <summary>Starts the scripts again; false (and a log line) when they never started or cannot start now.</summary>
    public static bool Reload()
    {
        var world = _world;
        var lua = TavroLuaManager.Instance;
        if (!CanReload || world == null || lua == null)
        {
            Log.Warning("reload: the scripts have not started yet");
            return false;
        }
        world.MakeCurrent();
        try
        {
            U.CallMethod("HallManager", "OnDestroy");
        }
        catch (Exception e)
        {
            Log.Warning("reload: HallManager.OnDestroy failed: " + e.Message);
        }
        // What the scripts made goes: every object that was not there before they started, top-most first.
        foreach (var o in All(world).ToList())
        {
            if (_before!.Contains(o) || o.IsDestroying) continue;
            var parent = o.Transform.Parent?.SceneObject;
            if (parent == null || _before.Contains(parent)) world.DestroyImmediate(o);
        }
        lua.Reopen();
        Count++;
        try
        {
            lua.InitStart();
            lua.DoFile("Logic/LuaStart");
            // A missing entry point stops the start as loudly as a failing one.
            if (U.CallMethod("LuaStart", "Init") == null)
                throw new InvalidOperationException("LuaStart.Init not exists: Logic/LuaStart.lua must define the function LuaStart.Init");
            Log.Info("reload: the scripts started again");
            return true;
        }
        catch (Exception e)
        {
            Log.Uncaught("starting the scripts failed: " + e.Message, e is IScriptError se ? se.ScriptTraceback : e.StackTrace, startFailed: true);
            return false;
        }
    }

    private static IEnumerable<SceneObject> All(World world)
    {
        var stack = new Stack<Transform>();
        foreach (var r in world.Roots) stack.Push(r.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }
}
