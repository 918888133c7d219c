using System.Numerics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.Presentation;

/// <summary>The presentation components scripts drive: room items, the camera shake, texture scrolling, tweens, the frame-rate readout, the camera blur.</summary>
public static class PresentationBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterClass<RoomItem>("RoomItem")
            .Property("ip", r => r.ip, (r, v) => r.ip = v ?? "")
            .Property("port", r => r.port, (r, v) => r.port = v)
            .Property("wServerLevel", r => r.wServerLevel, (r, v) => r.wServerLevel = v)
            .Method("SetItemCenter", (RoomItem r) => r.SetItemCenter())
            .Describe("ip", "The room server's address; a click calls HallCtrl.EnterGameRoom(ip, port, wServerLevel).")
            .Describe("port", "The room server's port.")
            .Describe("wServerLevel", "The room's level, handed to HallCtrl.EnterGameRoom.")
            .Describe("SetItemCenter", "Springs the list (the parent's CenterOnChild) so this room lies in its middle.")
            .Register();
        lua.RegisterClass<ShakeCamera>("ShakeCamera")
            .Property("cam", s => s.cam, (s, v) => s.cam = v)
            .Property("isshakeCamera", s => s.isshakeCamera, (s, v) => s.isshakeCamera = v)
            .Method("SetShakeCamera", (ShakeCamera s) => s.SetShakeCamera())
            .Describe("cam", "The camera that trembles.")
            .Describe("isshakeCamera", "True while a shake runs.")
            .Describe("SetShakeCamera", "Starts a shake; one already running goes on without being lengthened.")
            .Register();
        lua.RegisterClass<UVTextureMove>("UVTextureMove")
            .Property("speedX", u => u.speedX, (u, v) => u.speedX = v)
            .Property("speedY", u => u.speedY, (u, v) => u.speedY = v)
            .Method("SetOffsetTime", (UVTextureMove u, float time) => u.SetOffsetTime(time))
            .Method("GetOffsetTime", (UVTextureMove u) => u.GetOffsetTime())
            .Describe("speedX", "How fast the picture scrolls sideways, in texture widths per second.")
            .Describe("speedY", "How fast the picture scrolls up and down, in texture heights per second.")
            .Describe("SetOffsetTime", "Jumps the scroll to where it is after time seconds.")
            .Describe("GetOffsetTime", "Seconds of scrolling so far.")
            .Register();
        lua.RegisterClass<ShowFPS>("ShowFPS")
            .Property("f_UpdateInterval", s => s.f_UpdateInterval, (s, v) => s.f_UpdateInterval = v)
            .Property("text", s => s.Text)
            .Describe("f_UpdateInterval", "Seconds of real time between refreshes of the readout (0.5).")
            .Describe("text", "The readout: \"FPS:\" and the last interval's frames per second with two decimals.")
            .Register();
        lua.RegisterClass<ImageEffect_BlurBox>("ImageEffect_BlurBox")
            .Property("BlurBoxShader", b => b.BlurBoxShader, (b, v) => b.BlurBoxShader = v ?? "")
            .Property("BlurSize", b => b.BlurSize, (b, v) => b.BlurSize = v)
            .Describe("BlurBoxShader", "A shader with a blur program of its own, by name; \"\" for the built-in blur.")
            .Describe("BlurSize", "How far the blur reaches, 0 to 10 (1).")
            .Register();
        lua.RegisterClass<ParticleRenderQueueEntry>("ParticleRenderQueueEntry")
            .Constructor(() => new ParticleRenderQueueEntry())
            .Property("particleObject", e => e.particleObject, (e, v) => e.particleObject = v)
            .Property("renderQueue", e => e.renderQueue, (e, v) => e.renderQueue = v)
            .Describe("New", "A new entry: no object, render queue 3100.")
            .Describe("particleObject", "The effect object whose renderer's material is kept in the queue.")
            .Describe("renderQueue", "The render queue it is kept in (3100).")
            .Register();
        lua.RegisterClass<ParticleRenderQueueManager>("ParticleRenderQueueManager")
            // A list of entries, each a ParticleRenderQueueEntry or a table { particleObject = o, renderQueue = n }.
            .Property<object?>("particleEffects", m => m.particleEffects.ToArray(), (m, v) => m.particleEffects = EntriesOf(v as LuaTableRef
                ?? (v == null ? null : throw new ArgumentException("particleEffects takes a list of entries"))))
            .Method("AddEffect", (ParticleRenderQueueManager m, SceneObject o, int renderQueue) =>
                m.particleEffects.Add(new ParticleRenderQueueEntry { particleObject = o, renderQueue = renderQueue }))
            .Describe("particleEffects", "The effects kept in their render queues: a list of ParticleRenderQueueEntry or { particleObject = o, renderQueue = n }.")
            .Describe("AddEffect", "Keeps o's material in renderQueue from now on.")
            .Register();
        lua.RegisterClass<WrapGrid>("WrapGrid", Skeinwork.LuaHost.HostBindings.Namespace)
            .Property("mHorizontal", g => g.mHorizontal, (g, v) => g.mHorizontal = v)
            .Method("WrapContent", (WrapGrid g) => g.WrapContent())
            .Describe("mHorizontal", "True when the list scrolls sideways; false for up and down.")
            .Describe("WrapContent", "Keeps active only the children within the panel's visible extent (plus 100 units each way) now.")
            .Register();
        lua.RegisterClass<TweenManager>("TweenManager")
            .Static("GetInstance", () => TweenManager.GetInstance())
            .Method("moveLocal", (TweenManager t, SceneObject obj, Vector3 to, float time, int easeType) => t.moveLocal(obj, to, time, easeType))
            .Method("scale", (TweenManager t, SceneObject obj, Vector3 to, float time, int easeType) => t.scale(obj, to, time, easeType))
            .Method("rotateLocal", (TweenManager t, SceneObject obj, Vector3 to, float time) => t.rotateLocal(obj, to, time))
            .Method("alpha", (TweenManager t, SceneObject obj, float to, float time) => t.alpha(obj, to, time))
            .Method("cancel", (TweenManager t, SceneObject obj) => t.cancel(obj))
            .Describe("GetInstance", "The one tween manager.")
            .Describe("moveLocal", "As TweenLibrary.MoveLocal(obj, to, time, easeType).")
            .Describe("scale", "As TweenLibrary.Scale(obj, to, time, easeType).")
            .Describe("rotateLocal", "As TweenLibrary.RotateLocal(obj, to, time).")
            .Describe("alpha", "As TweenLibrary.Alpha(obj, to, time).")
            .Describe("cancel", "As TweenLibrary.Cancel(obj).")
            .Register();
    }

    private static List<ParticleRenderQueueEntry> EntriesOf(LuaTableRef? list)
    {
        var entries = new List<ParticleRenderQueueEntry>();
        if (list == null) return entries;
        try
        {
            foreach (var (key, value) in list.Pairs().OrderBy(p => p.Key is double d ? d : double.MaxValue))
            {
                if (key is not double) throw new ArgumentException("particleEffects takes a list, not a table with the key " + key);
                switch (value)
                {
                    case ParticleRenderQueueEntry e:
                        entries.Add(e);
                        break;
                    case LuaTableRef t:
                        using (t)
                            entries.Add(new ParticleRenderQueueEntry
                            {
                                particleObject = t.Get<SceneObject>("particleObject"),
                                renderQueue = t.Get<object>("renderQueue") is double q ? (int)q : 3100,
                            });
                        break;
                    default:
                        throw new ArgumentException("a particleEffects entry is a ParticleRenderQueueEntry or { particleObject, renderQueue }, not " + (value?.GetType().Name ?? "nil"));
                }
            }
        }
        finally
        {
            list.Release();
        }
        return entries;
    }
}
