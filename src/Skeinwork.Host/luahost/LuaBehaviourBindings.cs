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
            .Describe("luaName", "The global table that gets the object's life-cycle calls while no table is set; \"\" means the object's name.")
            .Describe("luaTable", "The table OnInit set, which gets Awake, Start, Update, OnDestroy and the like; nil before.")
            .Describe("OnInit", "Makes lt the table that gets the life-cycle calls, letting go of an earlier one.")
            .Describe("AddClick", "Calls f(lt, go) (or f(go) without lt) on each click on go, after the click sound unless notPlaySound; a second one for go is refused.")
            .Describe("RemoveClick", "Forgets the click or press function of go.")
            .Describe("ClearClick", "Forgets every click and press function of this behaviour.")
            .Describe("AddPress", "Calls f([lt,] go, pressed) with true on press and false on release of go.")
            .Describe("RemovePress", "Forgets the click or press function of go (they share one slot).")
            .Describe("ClearPress", "Forgets every click and press function of this behaviour.")
            .Describe("CloneSelf", "A copy of this object, named name, at the top of the scene at its world placement.")
            .Describe("CloneObject", "A copy of src named name beside it (same parent and world placement); resetLocalScale gives it scale 1.")
            .Describe("SetLocalRotation", "Sets obj's local angles to ve, in degrees about x, y and z.")
            .Describe("SetSceneObjRotationByNewPos", "Call with ':'. Mirrors a walker by its direction of travel and, unless notChangeDir, turns it from the current towards the new position.")
            .Describe("DestroyObj", "Destroys obj at the end of the frame.")
            .Describe("SetMaterialColor", "Sets colour property key of material index of obj's mesh renderer.")
            .Describe("SetMaterialColorAssetsBundle", "As SetMaterialColor.")
            .Describe("SetSkinnedMaterialColor", "Sets colour property key of material index of obj's skinned mesh renderer.")
            .Describe("SetMaterialTexture", "Sets texture property key of material index of obj's mesh renderer to game gameID's \"Textures/\" .. path once it loads.")
            .Describe("SetSkinnedMaterialTexture", "As SetMaterialTexture, for obj's skinned mesh renderer.")
            .Describe("SetSkinnedMaterialOffset", "Sets the texture offset of property key of material index of obj's skinned mesh renderer.")
            .Describe("GetMaterialFromRenderer", "The renderer's own copy of material index, which changes no other object.")
            .Describe("SetWidgetTexture", "Shows game gameID's texture \"Textures/\" .. path on obj's texture widget once it loads; an error without one.")
            .Describe("SetShaderForTextureWidget", "Draws the texture widget with the shader of that name.")
            .Describe("getTouchPositionForSceneObject", "The world point under the first touch (or the pointer) at obj's depth in camera.")
            .Describe("ConvertScreenPositionForSceneObject", "The point of des's camera world at src's screen x and des's own screen y and depth.")
            .Describe("getTouchCollide", "True when the nearest collider under the first touch (or the pointer) through camera is obj's.")
            .Describe("getTouchCollideObj", "The object of the nearest collider under the first touch (or the pointer) through camera, or nil.")
            .Describe("GetTouchColliderObjForLayer", "As getTouchCollideObj, counting only colliders on the layers of mask.")
            .Describe("GetAnimationClip", "The first clip of that name among the animator controller's clips, or nil.")
            .Describe("SetRigidbody", "Sets the body's constraints to the RigidbodyConstraints bits given.")
            .Describe("AddForce", "Pushes the body by ve in force mode mode (0 force, 1 impulse, 2 velocity change, 5 acceleration); other modes raise an error.")
            .Describe("SetSurfaceMaterialCombine", "Sets the collider surface's friction (type 0) or bounce (type 1) combine mode, then its dynamic friction when 0 to 1.")
            .Describe("SetAnimationReverse", "Puts animation state key at its end (reverse) or start and gives it speed (negative plays backwards).")
            .Describe("IsNaN", "True when value is not a number.")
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
