using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.LuaHost;

/// <summary>The scene utilities scripts call on a behaviour: copies, rotations, materials, touches, physics, animation.</summary>
public sealed partial class LuaBehaviour
{
    /// <summary>How far the touch ray queries reach.</summary>
    public const float TouchRayLength = 10000f;

    /// <summary>A copy of this object at the top of the scene, at its world placement.</summary>
    public SceneObject CloneSelf(string objName)
    {
        var src = SceneObject;
        var copy = World.Instantiate(src);
        copy.Name = objName ?? "";
        copy.Transform.Position = src.Transform.Position;
        copy.Transform.Rotation = src.Transform.Rotation;
        return copy;
    }

    /// <summary>A copy of <paramref name="srcObj"/> beside it (same parent, same world placement).</summary>
    public SceneObject CloneObject(SceneObject srcObj, string objName, bool resetLocalScale = false)
    {
        ArgumentNullException.ThrowIfNull(srcObj);
        var copy = World.Instantiate(srcObj, srcObj.Transform.Parent, keepWorld: true);
        copy.Name = objName ?? "";
        copy.Transform.Position = srcObj.Transform.Position;
        copy.Transform.Rotation = srcObj.Transform.Rotation;
        if (resetLocalScale) copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    public void SetLocalRotation(SceneObject obj, Vector3 ve)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.LocalEulerAngles = ve;
    }

    /// <summary>
    /// Turns a walker towards its next position and mirrors it by the direction of travel. With
    /// <paramref name="notChangeDir"/> only the mirroring happens and the object keeps its facing.
    /// </summary>
    public void SetSceneObjRotationByNewPos(Transform transform, float curPosX, float curPosY, float curPosZ,
        float newPosX, float newPosY, float newPosZ, bool notChangeDir, bool moveBackward)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = transform.LocalScale;
        transform.LocalScale = s with { X = moveBackward ? MathF.Abs(s.X) : -MathF.Abs(s.X) };
        if (notChangeDir) return;
        var q = LookRotation(new Vector3(newPosX - curPosX, newPosY - curPosY, newPosZ - curPosZ), Vector3.UnitY, transform.Rotation);
        if (moveBackward) q *= MathUtil.FromEuler(0, 180, 0);
        transform.Rotation = q * MathUtil.FromEuler(0, -90, 0);
    }

    /// <summary>The rotation that turns +Z along <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback)
    {
        if (forward.LengthSquared() < 1e-12f) return fallback;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitZ, z); // looking straight up or down
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void DestroyObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Destroy();
    }

    public void SetMaterialColor(int gameID, SceneObject obj, int materialIndex, Color color, string key) =>
        MaterialOf<MeshRenderer>(obj, materialIndex).SetColor(key, color);

    public void SetMaterialColorAssetsBundle(int gameID, SceneObject obj, int materialIndex, Color color, string key) =>
        SetMaterialColor(gameID, obj, materialIndex, color, key);

    public void SetSkinnedMaterialColor(int gameID, SceneObject obj, int materialIndex, Color color, string key) =>
        MaterialOf<SkinnedMeshRenderer>(obj, materialIndex).SetColor(key, color);

    /// <summary>Sets a mesh-renderer material's texture property to the game's texture "Textures/" + path once it loads.</summary>
    public void SetMaterialTexture(int gameID, SceneObject obj, int materialIndex, string texturePath, string key)
    {
        var material = MaterialOf<MeshRenderer>(obj, materialIndex);
        GameRes().LoadTexture(gameID, texturePath, t => material.SetTexture(key, t?.ToTexture()));
    }

    public void SetSkinnedMaterialTexture(int gameID, SceneObject obj, int materialIndex, string texturePath, string key)
    {
        var material = MaterialOf<SkinnedMeshRenderer>(obj, materialIndex);
        GameRes().LoadTexture(gameID, texturePath, t => material.SetTexture(key, t?.ToTexture()));
    }

    public void SetSkinnedMaterialOffset(SceneObject obj, int materialIndex, string key, Vector2 ve2) =>
        MaterialOf<SkinnedMeshRenderer>(obj, materialIndex).SetTextureOffset(key, ve2);

    /// <summary>The renderer's own copy of material <paramref name="materialIndex"/>.</summary>
    public Material GetMaterialFromRenderer(Renderer renderer, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return OwnMaterial(renderer, materialIndex, renderer.SceneObject);
    }

    /// <summary>Makes the game's texture "Textures/" + path the main texture of the object's texture widget once it loads.</summary>
    public void SetWidgetTexture(int gameID, SceneObject obj, string texturePath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var widget = obj.GetComponent<TextureWidget>() ?? throw new ArgumentException("'" + obj.Name + "' has no texture widget");
        GameRes().LoadTexture(gameID, texturePath, t => widget.MainTexture = t?.ToTexture());
    }

    public void SetShaderForTextureWidget(TextureWidget tex, string name)
    {
        ArgumentNullException.ThrowIfNull(tex);
        tex.Shader = Shader.Find(name);
    }

    /// <summary>The world point under the first touch (or the pointer) at the depth of <paramref name="obj"/> in <paramref name="camera"/>.</summary>
    public Vector3 getTouchPositionForSceneObject(Camera camera, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(obj);
        float depth = camera.WorldToScreenPoint(obj.Transform.Position).Z;
        var p = PointerPosition();
        return camera.ScreenToWorldPoint(new Vector3(p, depth));
    }

    /// <summary>The point of <paramref name="desCamera"/>'s world at x of <paramref name="src"/> on screen and the screen y and depth of <paramref name="des"/>.</summary>
    public Vector3 ConvertScreenPositionForSceneObject(Camera srcCamera, Camera desCamera, SceneObject src, SceneObject des)
    {
        ArgumentNullException.ThrowIfNull(srcCamera);
        ArgumentNullException.ThrowIfNull(desCamera);
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(des);
        var a = srcCamera.WorldToScreenPoint(src.Transform.Position);
        var b = desCamera.WorldToScreenPoint(des.Transform.Position);
        return desCamera.ScreenToWorldPoint(new Vector3(a.X, b.Y, b.Z));
    }

    public bool getTouchCollide(Camera camera, SceneObject obj) => obj != null && TouchHit(camera, Physics.AllLayers) == obj;

    public SceneObject? getTouchCollideObj(Camera camera) => TouchHit(camera, Physics.AllLayers);

    public SceneObject? GetTouchColliderObjForLayer(Camera camera, int layerMask) => TouchHit(camera, layerMask);

    /// <summary>The object of the nearest collider on the ray from the camera through the first touch or the pointer.</summary>
    private static SceneObject? TouchHit(Camera camera, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(PointerPosition());
        return Physics.Raycast(ray, out var hit, TouchRayLength, layerMask) ? hit.Collider.SceneObject : null;
    }

    private static Vector2 PointerPosition() => InputSystem.TouchCount > 0 ? InputSystem.GetTouch(0).Position : InputSystem.MousePosition;

    /// <summary>The first clip of that name among the clips of the animator's controller.</summary>
    public AnimationClip? GetAnimationClip(Animator animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var controller = animator.Controller;
        if (controller == null) return null;
        foreach (var (_, clip) in controller.States)
            if (clip.Name == name) return clip;
        return null;
    }

    public void SetRigidbody(Rigidbody rd, int nRigidbodyConstraints)
    {
        ArgumentNullException.ThrowIfNull(rd);
        rd.Constraints = (RigidbodyConstraints)nRigidbodyConstraints;
    }

    public void AddForce(Rigidbody rd, Vector3 ve, int mode)
    {
        ArgumentNullException.ThrowIfNull(rd);
        if (!Enum.IsDefined((ForceMode)mode)) throw new ArgumentException("no force mode " + mode);
        rd.AddForce(ve, (ForceMode)mode);
    }

    /// <summary>
    /// Sets the friction (type 0) or bounce (type 1) combine mode of the collider's own surface, then its dynamic
    /// friction when <paramref name="dynamicFriction"/> lies in 0 to 1.
    /// </summary>
    public void SetSurfaceMaterialCombine(Collider collider, int type, int nCombine, float dynamicFriction)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var surface = collider.Material;
        var mode = (PhysicMaterialCombine)nCombine;
        if (type is (int)SurfaceMaterialCombineType.FrictionCombine or (int)SurfaceMaterialCombineType.BounceCombine && !Enum.IsDefined(mode))
            throw new ArgumentException("no combine mode " + nCombine);
        if (type == (int)SurfaceMaterialCombineType.FrictionCombine) surface.FrictionCombine = mode;
        else if (type == (int)SurfaceMaterialCombineType.BounceCombine) surface.BounceCombine = mode;
        if (dynamicFriction is >= 0 and <= 1) surface.DynamicFriction = dynamicFriction;
    }

    /// <summary>Puts a legacy animation state at its end (reverse) or start, with the given speed (negative plays backwards).</summary>
    public void SetAnimationReverse(Animation ani, string key, bool bReverse, int speed)
    {
        ArgumentNullException.ThrowIfNull(ani);
        var state = ani[key] ?? throw new ArgumentException("'" + ani.SceneObject.Name + "' has no animation state \"" + key + "\"");
        state.Time = bReverse ? state.Length : 0;
        state.Speed = speed;
    }

    public bool IsNaN(float value) => float.IsNaN(value);

    /// <summary>The scene's game texture loader; the composition names it when the host loads.</summary>
    public static Func<IGameTextureLoader?>? GameTextures { get; set; }

    private static IGameTextureLoader GameRes() =>
        GameTextures?.Invoke() ?? throw new InvalidOperationException("the scene has no TavroGameResManager to load game textures");

    private static Material MaterialOf<TRenderer>(SceneObject obj, int materialIndex) where TRenderer : Renderer
    {
        ArgumentNullException.ThrowIfNull(obj);
        var renderer = obj.GetComponent<TRenderer>() ?? throw new ArgumentException("'" + obj.Name + "' has no " + typeof(TRenderer).Name);
        return OwnMaterial(renderer, materialIndex, obj);
    }

    private static Material OwnMaterial(Renderer renderer, int materialIndex, SceneObject obj)
    {
        int count = renderer.SharedMaterials.Count;
        if (materialIndex < 0 || materialIndex >= count)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), "'" + obj.Name + "' has " + count + " materials; there is no number " + materialIndex);
        return renderer.Materials[materialIndex];
    }
}
