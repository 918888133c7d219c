using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Lua;

namespace Skeinwork.Lua.Binding;

/// <summary>
/// The script functions attached to widget events, by target and event name, so that removing, replacing or
/// clearing a handler detaches its delegate and releases the function's handle at once. Handlers of destroyed
/// targets, finished library tweens and closed states are released on the next attach.
/// </summary>
public static class ScriptHandlers
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(object Target, string Name), List<(LuaFunctionRef Fn, Delegate Handler, Action<Delegate> Detach)>> Slots = new();

    /// <summary>Handlers held now (for diagnostics and tests).</summary>
    public static int Count
    {
        get
        {
            lock (Gate) return Slots.Values.Sum(l => l.Count);
        }
    }

    /// <summary>Attaches a handler made from the function and keeps the function until it is removed.</summary>
    public static void Add(object target, string name, LuaFunctionRef fn, Delegate handler, Action<Delegate> attach, Action<Delegate> detach)
    {
        Sweep();
        attach(handler);
        lock (Gate)
        {
            if (!Slots.TryGetValue((target, name), out var list)) Slots[(target, name)] = list = new();
            list.Add((fn, handler, detach));
        }
    }

    /// <summary>Detaches the first handler made from this function; the given handle is released too.</summary>
    public static bool Remove(object target, string name, LuaFunctionRef? fn)
    {
        if (fn == null) return false;
        try
        {
            (LuaFunctionRef Fn, Delegate Handler, Action<Delegate> Detach) found;
            lock (Gate)
            {
                if (!Slots.TryGetValue((target, name), out var list)) return false;
                int i = list.FindIndex(e => e.Fn.Equals(fn));
                if (i < 0) return false;
                found = list[i];
                list.RemoveAt(i);
                if (list.Count == 0) Slots.Remove((target, name));
            }
            found.Detach(found.Handler);
            found.Fn.Release();
            return true;
        }
        finally
        {
            fn.Release();
        }
    }

    /// <summary>Detaches every script handler of the event and releases their functions.</summary>
    public static void Clear(object target, string name)
    {
        List<(LuaFunctionRef Fn, Delegate Handler, Action<Delegate> Detach)>? list;
        lock (Gate)
        {
            if (!Slots.Remove((target, name), out list)) return;
        }
        foreach (var (f, h, detach) in list)
        {
            detach(h);
            f.Release();
        }
    }

    /// <summary>The first script function attached to the event, or null.</summary>
    public static LuaFunctionRef? First(object target, string name)
    {
        lock (Gate) return Slots.TryGetValue((target, name), out var list) && list.Count > 0 ? list[0].Fn : null;
    }

    /// <summary>Releases the handlers of targets that are gone.</summary>
    public static int Sweep()
    {
        List<(LuaFunctionRef Fn, Delegate Handler, Action<Delegate> Detach)>? dead = null;
        lock (Gate)
        {
            List<(object, string)>? keys = null;
            foreach (var (key, list) in Slots)
            {
                bool gone = key.Target is LibraryTween { IsDone: true } || key.Target is Component { IsDestroyed: true }
                    || list.TrueForAll(e => !e.Fn.IsLive);
                if (!gone) continue;
                (keys ??= new()).Add(key);
                (dead ??= new()).AddRange(list);
            }
            if (keys != null) foreach (var k in keys) Slots.Remove(k);
        }
        if (dead == null) return 0;
        foreach (var (f, _, _) in dead) f.Release();
        return dead.Count;
    }

    /// <summary>True when the function can still be called.</summary>
    public static bool IsCallable(LuaFunctionRef fn) => fn.IsLive;

    /// <summary>
    /// Calls a script handler through <paramref name="call"/> unless its function is gone; a failure is logged
    /// (see <see cref="Report"/>) and never reaches the caller.
    /// </summary>
    public static void Run<TArg>(LuaFunctionRef fn, string name, TArg arg, Action<LuaFunctionRef, TArg> call)
    {
        if (!IsCallable(fn)) return;
        try
        {
            call(fn, arg);
        }
        catch (Exception e)
        {
            Report(name, e);
        }
    }

    /// <summary>Logs a failed script handler; a handler never breaks the frame that called it.</summary>
    public static void Report(string name, Exception e) => Uncaught("script handler " + name, e);

    /// <summary>
    /// A script call that failed with nothing in the scripts to catch it: reported with its traceback as an
    /// uncaught error (the error screen shows it), worded "<paramref name="what"/> failed: message".
    /// </summary>
    public static void Uncaught(string what, Exception e)
    {
        Log.Uncaught(what + " failed: " + e.Message, e is IScriptError se ? se.ScriptTraceback : e.StackTrace);
    }
}
