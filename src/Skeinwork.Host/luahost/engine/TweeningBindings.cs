using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using static Skeinwork.Lua.Binding.HandlerBindings;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>What scripts see of tweens: the tweener components and the tween library, with completion handlers.</summary>
public static class TweeningBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterClass<Tweener>("Tweener")
            .Property("duration", t => t.Duration, (t, v) => t.Duration = v)
            .Property("delay", t => t.Delay, (t, v) => t.Delay = v)
            .Property("style", t => t.Style, (t, v) => t.Style = v)
            .Property("ease", t => t.Ease, (t, v) => t.Ease = v)
            .Property("ignoreTimeScale", t => t.IgnoreTimeScale, (t, v) => t.IgnoreTimeScale = v)
            .Property("group", t => t.Group, (t, v) => t.Group = v)
            .Property("factor", t => t.Factor)
            .Property("isForward", t => t.IsForward)
            .Method("PlayForward", (Tweener t) => t.PlayForward())
            .Method("PlayReverse", (Tweener t) => t.PlayReverse())
            .Method("Play", (Tweener t, bool forward) => t.Play(forward))
            .Method("ResetToBeginning", (Tweener t) => t.ResetToBeginning())
            .Method("SetFactor", (Tweener t, float f) => t.SetFactor(f))
            .HandlerList<Tweener, Action>("OnFinished", (t, d) => t.OnFinished.Add(d), (t, d) => t.OnFinished.Remove(d), f => Call(f, "Tweener.OnFinished"))
            .Register();
        lua.RegisterClass<PositionTween>("PositionTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Property("worldSpace", t => t.WorldSpace, (t, v) => t.WorldSpace = v)
            .Register();
        lua.RegisterClass<ScaleTween>("ScaleTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Register();
        lua.RegisterClass<RotationTween>("RotationTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Register();
        lua.RegisterClass<AlphaTween>("AlphaTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Register();

        lua.RegisterClass<LibraryTween>("LibraryTween")
            .Property("property", t => t.Property)
            .Property("from", t => t.From)
            .Property("to", t => t.To)
            .Property("duration", t => t.Duration)
            .Property("isDone", t => t.IsDone)
            .Property("onComplete", t => ScriptHandlers.First(t, "onComplete"), (t, f) =>
            {
                ScriptHandlers.Clear(t, "onComplete");
                WhenDone(t, f);
            })
            .Register();

        // Every tween takes (obj, to, time), then optionally an ease type number, then optionally a function called
        // when it ends. Moves and scales ease linearly unless told, turns ease out, fades are linear.
        var library = lua.RegisterStatic("TweenLibrary");
        foreach (var (pascal, camel) in new[] { ("MoveLocal", "moveLocal"), ("Scale", "scale"), ("RotateLocal", "rotateLocal") })
        {
            Func<SceneObject, Vector3, float, int, LibraryTween> start = pascal switch
            {
                "MoveLocal" => TweenLibrary.MoveLocal,
                "Scale" => TweenLibrary.Scale,
                _ => TweenLibrary.RotateLocal,
            };
            int defaultEase = pascal == "RotateLocal" ? (int)EaseType.OutExpo : (int)EaseType.Linear;
            foreach (var name in new[] { pascal, camel })
            {
                library.Static(name, (SceneObject obj, Vector3 to, float time) => start(obj, to, time, defaultEase))
                    .Static(name, (SceneObject obj, Vector3 to, float time, int easeType) => start(obj, to, time, easeType))
                    .Static(name, (SceneObject obj, Vector3 to, float time, LuaFunctionRef? onComplete) => WhenDone(start(obj, to, time, defaultEase), onComplete))
                    .Static(name, (SceneObject obj, Vector3 to, float time, int easeType, LuaFunctionRef? onComplete) => WhenDone(start(obj, to, time, easeType), onComplete));
            }
        }
        foreach (var name in new[] { "Alpha", "alpha" })
        {
            library.Static(name, (SceneObject obj, float to, float time) => TweenLibrary.Alpha(obj, to, time))
                .Static(name, (SceneObject obj, float to, float time, int easeType) => TweenLibrary.Alpha(obj, to, time, easeType))
                .Static(name, (SceneObject obj, float to, float time, LuaFunctionRef? onComplete) => WhenDone(TweenLibrary.Alpha(obj, to, time), onComplete))
                .Static(name, (SceneObject obj, float to, float time, int easeType, LuaFunctionRef? onComplete) => WhenDone(TweenLibrary.Alpha(obj, to, time, easeType), onComplete));
        }
        foreach (var name in new[] { "Cancel", "cancel" })
        {
            library.Static(name, (SceneObject o) =>
            {
                TweenLibrary.Cancel(o);
                ScriptHandlers.Sweep();
            });
        }
        library.Static("Count", (SceneObject o) => TweenLibrary.Count(o)).Register();
    }

    /// <summary>Gives a library tween its completion function; a tween that ends at once calls it at once.</summary>
    private static LibraryTween WhenDone(LibraryTween tween, LuaFunctionRef? done)
    {
        if (done == null)
        {
            // A tween this one replaced may have held a function.
            ScriptHandlers.Sweep();
            return tween;
        }
        var inner = Call(done, "TweenLibrary completion");
        // A tween completes once: its function is let go right after the call.
        Action call = () =>
        {
            try
            {
                inner();
            }
            finally
            {
                ScriptHandlers.Clear(tween, "onComplete");
            }
        };
        if (tween.IsDone)
        {
            try
            {
                inner();
            }
            finally
            {
                done.Release();
            }
            return tween;
        }
        ScriptHandlers.Add(tween, "onComplete", done, call, d => tween.OnComplete = (Action)d, _ => tween.OnComplete = null);
        return tween;
    }
}
