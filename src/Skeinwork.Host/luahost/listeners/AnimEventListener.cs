using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.LuaHost;

/// <summary>
/// Runs callbacks when a clip of the object's animation reaches a time: each registration puts an event on the
/// clip itself, named by a key that the listener looks up when the event fires.
/// </summary>
public sealed class AnimEventListener : Component
{
    public const string KindName = "AnimEventListener";

    /// <summary>The clip events' handler name.</summary>
    public const string HandlerName = "OnAnimEvent";

    /// <summary>Stands for "no argument" in event names.</summary>
    public readonly object EMPTY_ARG = new();

    private Animation? animation;
    private Dictionary<string, AnimEvent> eventsMap = new();
    private StringBuilder strBuilder = new();

    public IReadOnlyDictionary<string, AnimEvent> Events => eventsMap;

    /// <summary>The object's listener, added when missing; null for no object.</summary>
    public static AnimEventListener? Get(SceneObject? go) =>
        go == null ? null : go.GetComponent<AnimEventListener>() ?? go.AddComponent<AnimEventListener>();

    protected override void OnCreate() => animation = GetComponent<Animation>();

    private static string Prefix(string animName, float time) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", animName, time);

    public string GetAnimEventName(string animName, float time, object? arg0)
    {
        strBuilder.Clear();
        strBuilder.Append(Prefix(animName, time)).Append('_')
            .Append(IdentityHash(arg0 ?? EMPTY_ARG).ToString(CultureInfo.InvariantCulture));
        return strBuilder.ToString();
    }

    /// <summary>
    /// The object's identity: a script value's own (each hand-over of the same table is a new handle to it),
    /// any other object's reference identity.
    /// </summary>
    private static int IdentityHash(object arg) => arg is Lua.LuaHandle h ? h.GetHashCode() : RuntimeHelpers.GetHashCode(arg);

    public bool AddEvent(string animName, float time, VoidDelegate callback)
    {
        var name = GetAnimEventName(animName, time, null);
        if (eventsMap.TryGetValue(name, out var known))
        {
            known.m_voidEvent.Add(callback);
            return true;
        }
        var record = new AnimEvent { animName = animName, animEventname = name };
        record.m_voidEvent.Add(callback);
        return _AddEvent(animName, name, time, record);
    }

    public bool AddEventWithParam(string animName, float time, ObjectDelegate callback, object? arg0)
    {
        var name = GetAnimEventName(animName, time, arg0);
        if (string.IsNullOrEmpty(name)) return false;
        if (eventsMap.TryGetValue(name, out var known))
        {
            // The record keeps the argument it was made with; an equal one handed in again is let go.
            if (!ReferenceEquals(arg0, known.arg0)) (arg0 as Lua.LuaHandle)?.Release();
            known.m_objectEvent.Add(callback);
            return true;
        }
        var record = new AnimEvent { arg0 = arg0, animName = animName, animEventname = name };
        record.m_objectEvent.Add(callback);
        return _AddEvent(animName, name, time, record);
    }

    private bool _AddEvent(string animName, string animEventName, float time, AnimEvent record)
    {
        animation ??= GetComponent<Animation>();
        AnimationClip? clip = null;
        if (animation != null)
            foreach (var state in animation.States)
                if (state.Name == animName)
                {
                    clip = state.Clip;
                    break;
                }
        if (clip == null)
        {
            Log.Warning("AnimEventListener: no animation \"" + animName + "\" on " + SceneObject.Name);
            record.Clear();
            return false;
        }
        if (eventsMap.TryGetValue(animEventName, out var replaced)) replaced.Clear();
        eventsMap[animEventName] = record;
        clip.AddEvent(new AnimationEvent(time, HandlerName, animEventName));
        return true;
    }

    /// <summary>Sent by the clip's events; the parameter is the event's name.</summary>
    public void OnAnimEvent(string? animEventName)
    {
        if (animEventName == null) return;
        if (eventsMap.TryGetValue(animEventName, out var record)) record.Fire();
    }

    /// <summary>Drops every record of the animation.</summary>
    public void RemoveEvent(string animName) =>
        RemoveWhere(r => r.animName == animName);

    /// <summary>Drops every record whose name starts with the animation and time (so 0.5 also takes 0.55).</summary>
    public void RemoveEvent(string animName, float time)
    {
        var prefix = Prefix(animName, time);
        RemoveWhere(r => r.animEventname.StartsWith(prefix, StringComparison.Ordinal) && r.animName != prefix);
    }

    private void RemoveWhere(Func<AnimEvent, bool> match)
    {
        foreach (var (name, record) in eventsMap.ToArray())
        {
            if (!match(record)) continue;
            record.Clear();
            eventsMap.Remove(name);
        }
    }

    public void Print()
    {
        foreach (var name in eventsMap.Keys) Log.Info(string.Format(CultureInfo.InvariantCulture, "eventName:{0}", name));
    }

    /// <summary>Every record loses its callbacks; the records stay.</summary>
    public void ClearEventsMap()
    {
        foreach (var record in eventsMap.Values) record.Clear();
    }

    protected override void OnDestroyed() => ClearEventsMap();

    protected override void OnCloned(Component source)
    {
        // The copy's clip events name the original's records; the copy starts with none of its own.
        animation = GetComponent<Animation>();
        eventsMap = new Dictionary<string, AnimEvent>();
        strBuilder = new StringBuilder();
    }
}
