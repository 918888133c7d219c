using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>The behaviour component as scripts see it: Skeinwork.LuaBehaviour.</summary>
public static class LuaBehaviourBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterEnum<SurfaceMaterialCombineType>();
        lua.RegisterClass<LuaBehaviour>("LuaBehaviour", HostBindings.Namespace)
            .Property("luaName", b => b.LuaName, (b, v) => b.LuaName = v ?? "")
            .Property("luaTable", b => b.LuaTable)
            .Method("OnInit", (LuaBehaviour b, LuaTableRef? lt) => b.OnInit(lt))
            .Method("AddClick", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f) => b.AddClick(go, f))
            .Method("AddClick", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f, bool notPlaySound) => b.AddClick(go, f, notPlaySound))
            .Method("AddClick", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f, LuaTableRef? lt) => b.AddClick(go, f, lt))
            .Method("AddClick", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f, LuaTableRef? lt, bool notPlaySound) => b.AddClick(go, f, lt, notPlaySound))
            .Method("RemoveClick", (LuaBehaviour b, SceneObject? go) => b.RemoveClick(go))
            .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .Method("AddPress", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f) => b.AddPress(go, f))
            .Method("AddPress", (LuaBehaviour b, SceneObject? go, LuaFunctionRef? f, LuaTableRef? lt) => b.AddPress(go, f, lt))
            .Method("RemovePress", (LuaBehaviour b, SceneObject? go) => b.RemovePress(go))
            .Method("ClearPress", (LuaBehaviour b) => b.ClearPress())
            .Method("CloneSelf", (LuaBehaviour b, string name) => b.CloneSelf(name))
            .Method("CloneObject", (LuaBehaviour b, SceneObject src, string name) => b.CloneObject(src, name))
            .Method("CloneObject", (LuaBehaviour b, SceneObject src, string name, bool resetLocalScale) => b.CloneObject(src, name, resetLocalScale))
            .Method("SetLocalRotation", (LuaBehaviour b, SceneObject obj, Vector3 ve) => b.SetLocalRotation(obj, ve))
            .RawMethod("SetSceneObjRotationByNewPos", SetRotationByNewPos, null,
                new("transform", typeof(Transform)), new("curPosX", typeof(float)), new("curPosY", typeof(float)), new("curPosZ", typeof(float)),
                new("newPosX", typeof(float)), new("newPosY", typeof(float)), new("newPosZ", typeof(float)),
                new("notChangeDir", typeof(bool), true), new("moveBackward", typeof(bool), true))
            .Method("DestroyObj", (LuaBehaviour b, SceneObject obj) => b.DestroyObj(obj))
            .Method("SetMaterialColor", (LuaBehaviour b, int gameID, SceneObject obj, int index, Color color, string key) => b.SetMaterialColor(gameID, obj, index, color, key))
            .Method("SetMaterialColorAssetsBundle", (LuaBehaviour b, int gameID, SceneObject obj, int index, Color color, string key) => b.SetMaterialColorAssetsBundle(gameID, obj, index, color, key))
            .Method("SetSkinnedMaterialColor", (LuaBehaviour b, int gameID, SceneObject obj, int index, Color color, string key) => b.SetSkinnedMaterialColor(gameID, obj, index, color, key))
            .Method("SetMaterialTexture", (LuaBehaviour b, int gameID, SceneObject obj, int index, string path, string key) => b.SetMaterialTexture(gameID, obj, index, path, key))
            .Method("SetSkinnedMaterialTexture", (LuaBehaviour b, int gameID, SceneObject obj, int index, string path, string key) => b.SetSkinnedMaterialTexture(gameID, obj, index, path, key))
            .Method("SetSkinnedMaterialOffset", (LuaBehaviour b, SceneObject obj, int index, string key, Vector2 ve2) => b.SetSkinnedMaterialOffset(obj, index, key, ve2))
            .Method("GetMaterialFromRenderer", (LuaBehaviour b, Renderer r, int index) => b.GetMaterialFromRenderer(r, index))
            .Method("SetWidgetTexture", (LuaBehaviour b, int gameID, SceneObject obj, string path) => b.SetWidgetTexture(gameID, obj, path))
            .Method("SetShaderForTextureWidget", (LuaBehaviour b, TextureWidget tex, string name) => b.SetShaderForTextureWidget(tex, name))
            .Method("getTouchPositionForSceneObject", (LuaBehaviour b, Camera camera, SceneObject obj) => b.getTouchPositionForSceneObject(camera, obj))
            .Method("ConvertScreenPositionForSceneObject", (LuaBehaviour b, Camera src, Camera des, SceneObject s, SceneObject d) => b.ConvertScreenPositionForSceneObject(src, des, s, d))
            .Method("getTouchCollide", (LuaBehaviour b, Camera camera, SceneObject obj) => b.getTouchCollide(camera, obj))
            .Method("getTouchCollideObj", (LuaBehaviour b, Camera camera) => b.getTouchCollideObj(camera))
            .Method("GetTouchColliderObjForLayer", (LuaBehaviour b, Camera camera, int mask) => b.GetTouchColliderObjForLayer(camera, mask))
            .Method("GetAnimationClip", (LuaBehaviour b, Animator animator, string name) => b.GetAnimationClip(animator, name))
            .Method("SetRigidbody", (LuaBehaviour b, Rigidbody rd, int constraints) => b.SetRigidbody(rd, constraints))
            .Method("AddForce", (LuaBehaviour b, Rigidbody rd, Vector3 ve, int mode) => b.AddForce(rd, ve, mode))
            .Method("SetSurfaceMaterialCombine", (LuaBehaviour b, Collider c, int type, int combine, float friction) => b.SetSurfaceMaterialCombine(c, type, combine, friction))
            .Method("SetAnimationReverse", (LuaBehaviour b, Animation ani, string key, bool reverse, int speed) => b.SetAnimationReverse(ani, key, reverse, speed))
            .Method("IsNaN", (LuaBehaviour b, float value) => b.IsNaN(value))
            .Register();
    }

    /// <summary>SetSceneObjRotationByNewPos(transform, curX, curY, curZ, newX, newY, newZ, notChangeDir, moveBackward).</summary>
    private static int SetRotationByNewPos(LuaState state, IntPtr L)
    {
        var b = state.ToObject(L, 1) as LuaBehaviour ?? throw new ArgumentException("SetSceneObjRotationByNewPos needs the behaviour");
        var t = state.ToObject(L, 2) switch
        {
            Transform tr => tr,
            SceneObject o => o.Transform,
            _ => throw new ArgumentException("SetSceneObjRotationByNewPos needs a transform"),
        };
        float F(int i) => state.ToObject(L, i) is double d ? (float)d : throw new ArgumentException("SetSceneObjRotationByNewPos: argument " + (i - 1) + " is not a number");
        b.SetSceneObjRotationByNewPos(t, F(3), F(4), F(5), F(6), F(7), F(8), state.ToObject(L, 9) is true, state.ToObject(L, 10) is true);
        return 0;
    }
}
