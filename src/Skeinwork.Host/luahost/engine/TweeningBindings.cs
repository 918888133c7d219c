/*
 * Binds two kinds of tween to a Lua state: the tweener components, and the tweens started by calls
 * on the static TweenLibrary table. Register sets up both and keeps no state of its own. A library
 * call starts its tween through the engine's TweenLibrary; when a Lua function comes along,
 * WhenDone wraps it in a delegate and files it in ScriptHandlers under the tween and the key
 * "onComplete". The onComplete property reads, clears and refills that same entry, so these places
 * must agree on the key.
 */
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
    /// <summary>
    /// EaseType and TweenStyle, which scripts need for ease and style, are put into the state by
    /// UiBindings.RegisterEnums; UiBindings.Register runs that before it calls this method.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // The factor and isForward properties have no setter: a script moves the tween with
        // SetFactor or the play methods. HandlerList makes the Add, Set, Remove and Clear methods
        // from the one name "OnFinished", so the descriptions below must use those four built
        // names. The component tweens after this class bind just their own members.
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
            .Describe("duration", "Seconds one run takes (1).")
            .Describe("delay", "Seconds waited before the first run starts.")
            .Describe("style", "Once, looping or ping-pong (TweenStyle).")
            .Describe("ease", "The easing curve from start to end (EaseType), linear by default.")
            .Describe("ignoreTimeScale", "True (the default): runs on real time, not slowed by Time.timeScale.")
            .Describe("group", "A number callers use to play the tweens of one object together.")
            .Describe("factor", "How far the tween is: 0 at the start, 1 at the end.")
            .Describe("isForward", "True while it plays towards the end.")
            .Describe("PlayForward", "Plays from the current factor towards the end.")
            .Describe("PlayReverse", "Plays from the current factor back to the start.")
            .Describe("Play", "Plays towards the end (forward true) or back to the start.")
            .Describe("ResetToBeginning", "Goes back to the start of the current direction and shows it.")
            .Describe("SetFactor", "Jumps to factor f (0 to 1) and shows it.")
            .Describe("AddOnFinished", "Adds a function called when a run reaches its end; functions added earlier stay.")
            .Describe("SetOnFinished", "Makes f the only function called when a run reaches its end (nil: none).")
            .Describe("RemoveOnFinished", "Removes a function added before; true when it was there.")
            .Describe("ClearOnFinished", "Removes every function called when a run ends.")
            .Register();
        // The meaning of from and to hangs on worldSpace: by the descriptions, (0, 2, 0) is 2
        // above the parent's origin when it is false and 2 above the world's origin when it is
        // true.
        lua.RegisterClass<PositionTween>("PositionTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Property("worldSpace", t => t.WorldSpace, (t, v) => t.WorldSpace = v)
            .Describe("from", "The position at the start.")
            .Describe("to", "The position at the end.")
            .Describe("worldSpace", "True: from and to are world positions; false (default): positions in the parent's space.")
            .Register();
        lua.RegisterClass<ScaleTween>("ScaleTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Describe("from", "The local scale at the start.")
            .Describe("to", "The local scale at the end.")
            .Register();
        lua.RegisterClass<RotationTween>("RotationTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Describe("from", "The local angles (degrees about x, y, z) at the start.")
            .Describe("to", "The local angles (degrees about x, y, z) at the end.")
            .Register();
        lua.RegisterClass<AlphaTween>("AlphaTween")
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v)
            .Describe("from", "The opacity (0 to 1) of the object's widget, else its panel, at the start.")
            .Describe("to", "The opacity (0 to 1) at the end.")
            .Register();

        // The onComplete property is the one member a script can write; the rest report what the
        // tween was started with and whether it is over. Its getter asks ScriptHandlers for the
        // function filed under the tween, not the tween itself.
        lua.RegisterClass<LibraryTween>("LibraryTween")
            .Property("property", t => t.Property)
            .Property("from", t => t.From)
            .Property("to", t => t.To)
            .Property("duration", t => t.Duration)
            .Property("isDone", t => t.IsDone)
            .Property("onComplete", t => ScriptHandlers.First(t, "onComplete"), (t, f) =>
            {
                // WhenDone only adds, so the old function has to be cleared first for an
                // assignment to replace it. Assigning nil stops here in effect, as WhenDone then
                // attaches nothing.
                ScriptHandlers.Clear(t, "onComplete");
                // If the tween is already done, f runs during the assignment itself and is not
                // kept.
                WhenDone(t, f);
            })
            .Describe("property", "What it changes: local position, scale, local rotation or alpha (TweenProperty).")
            .Describe("from", "The value at the start (alpha in x).")
            .Describe("to", "The value at the end (alpha in x).")
            .Describe("duration", "Seconds it takes.")
            .Describe("isDone", "True once it has ended or was cancelled.")
            .Describe("onComplete", "The function called once when it reaches its end (not when cancelled); setting it replaces the one there.")
            .Register();

        // Every tween takes (obj, to, time), then optionally an ease type number, then optionally a function called
        // when it ends. Moves and scales ease linearly unless told, turns ease out, fades are linear.
        var library = lua.RegisterStatic("TweenLibrary");
        // Three operations, two spellings each and four overloads make 24 registrations. Both
        // spellings share the same start delegate, chosen by the Pascal-case name.
        foreach (var (pascal, camel) in new[] { ("MoveLocal", "moveLocal"), ("Scale", "scale"), ("RotateLocal", "rotateLocal") })
        {
            // The delegate type asks for the four-argument form of each library method, so these
            // calls pass the ease explicitly.
            Func<SceneObject, Vector3, float, int, LibraryTween> start = pascal switch
            {
                "MoveLocal" => TweenLibrary.MoveLocal,
                "Scale" => TweenLibrary.Scale,
                _ => TweenLibrary.RotateLocal,
            };
            // Declared inside the loop, so the lambdas below capture the value of their own
            // operation: OutExpo for RotateLocal, Linear for the other two.
            int defaultEase = pascal == "RotateLocal" ? (int)EaseType.OutExpo : (int)EaseType.Linear;
            foreach (var name in new[] { pascal, camel })
            {
                // The fourth argument may be a number or a function: MoveLocal(obj, to, 2, f) fits
                // the third overload and eases by defaultEase, while MoveLocal(obj, to, 2, n, f)
                // passes n as the ease and f to WhenDone.
                library.Static(name, (SceneObject obj, Vector3 to, float time) => start(obj, to, time, defaultEase))
                    .Static(name, (SceneObject obj, Vector3 to, float time, int easeType) => start(obj, to, time, easeType))
                    .Static(name, (SceneObject obj, Vector3 to, float time, LuaFunctionRef? onComplete) => WhenDone(start(obj, to, time, defaultEase), onComplete))
                    .Static(name, (SceneObject obj, Vector3 to, float time, int easeType, LuaFunctionRef? onComplete) => WhenDone(start(obj, to, time, easeType), onComplete));
            }
        }
        foreach (var name in new[] { "Alpha", "alpha" })
        {
            // Alpha takes a single float as its target, so it cannot share the Vector3 loop above.
            // Without easeType the ease is the default of TweenLibrary.Alpha, not defaultEase.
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
                // A cancelled tween does not run its completion, so the Clear inside WhenDone's
                // delegate is not reached for it. Sweeping has to come after Cancel, once those
                // tweens are over.
                ScriptHandlers.Sweep();
            });
        }
        library.Static("Count", (SceneObject o) => TweenLibrary.Count(o))
        .Describe("MoveLocal", "Moves obj to local position to over time seconds, linear unless easeType is given; onComplete runs at the end.")
        .Describe("moveLocal", "As MoveLocal.")
        .Describe("Scale", "Scales obj to local scale to over time seconds, linear unless easeType is given; onComplete runs at the end.")
        .Describe("scale", "As Scale.")
        .Describe("RotateLocal", "Turns obj to local angles to (degrees) the short way round over time seconds, easing out unless told; onComplete at the end.")
        .Describe("rotateLocal", "As RotateLocal.")
        .Describe("Alpha", "Fades obj's widget (else its panel) to opacity to (0 to 1) over time seconds, linear unless easeType is given; onComplete at the end.")
        .Describe("alpha", "As Alpha.")
        .Describe("Cancel", "Stops every library tween of obj, leaving it where it is; their onComplete is not called.")
        .Describe("cancel", "As Cancel.")
        .Describe("Count", "How many library tweens are running on obj.").Register();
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
        // Call turns the Lua function into an Action; both the immediate path and the stored
        // delegate below run this one.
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
                // In a finally block, so the function is let go even when the script's code
                // throws.
                ScriptHandlers.Clear(tween, "onComplete");
            }
        };
        // A tween that is over by now will not raise OnComplete later, so a function attached to
        // it would wait for ever; it is called here instead.
        if (tween.IsDone)
        {
            try
            {
                inner();
            }
            finally
            {
                // This function was never filed in ScriptHandlers, so Clear would not find it; its
                // handle is released directly.
                done.Release();
            }
            return tween;
        }
        // The two lambdas tell ScriptHandlers how to attach the delegate and how to detach it.
        // OnComplete is assigned, not added to, so a tween holds one completion at a time.
        ScriptHandlers.Add(tween, "onComplete", done, call, d => tween.OnComplete = (Action)d, _ => tween.OnComplete = null);
        return tween;
    }
}
