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
            .Register();
        lua.RegisterClass<ShakeCamera>("ShakeCamera")
            .Property("cam", s => s.cam, (s, v) => s.cam = v)
            .Property("isshakeCamera", s => s.isshakeCamera, (s, v) => s.isshakeCamera = v)
            .Method("SetShakeCamera", (ShakeCamera s) => s.SetShakeCamera())
            .Register();
        lua.RegisterClass<UVTextureMove>("UVTextureMove")
            .Property("speedX", u => u.speedX, (u, v) => u.speedX = v)
            .Property("speedY", u => u.speedY, (u, v) => u.speedY = v)
            .Method("SetOffsetTime", (UVTextureMove u, float time) => u.SetOffsetTime(time))
            .Method("GetOffsetTime", (UVTextureMove u) => u.GetOffsetTime())
            .Register();
        lua.RegisterClass<ShowFPS>("ShowFPS")
            .Property("f_UpdateInterval", s => s.f_UpdateInterval, (s, v) => s.f_UpdateInterval = v)
            .Property("text", s => s.Text)
            .Register();
        lua.RegisterClass<ImageEffect_BlurBox>("ImageEffect_BlurBox")
            .Property("BlurBoxShader", b => b.BlurBoxShader, (b, v) => b.BlurBoxShader = v ?? "")
            .Property("BlurSize", b => b.BlurSize, (b, v) => b.BlurSize = v)
            .Register();
        lua.RegisterClass<ParticleRenderQueueEntry>("ParticleRenderQueueEntry")
            .Constructor(() => new ParticleRenderQueueEntry())
            .Property("particleObject", e => e.particleObject, (e, v) => e.particleObject = v)
            .Property("renderQueue", e => e.renderQueue, (e, v) => e.renderQueue = v)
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
            .Register();
        lua.RegisterClass<TweenManager>("TweenManager")
            .Static("GetInstance", () => TweenManager.GetInstance())
            .Method("moveLocal", (TweenManager t, SceneObject obj, Vector3 to, float time, int easeType) => t.moveLocal(obj, to, time, easeType))
            .Method("scale", (TweenManager t, SceneObject obj, Vector3 to, float time, int easeType) => t.scale(obj, to, time, easeType))
            .Method("rotateLocal", (TweenManager t, SceneObject obj, Vector3 to, float time) => t.rotateLocal(obj, to, time))
            .Method("alpha", (TweenManager t, SceneObject obj, float to, float time) => t.alpha(obj, to, time))
            .Method("cancel", (TweenManager t, SceneObject obj) => t.cancel(obj))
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
