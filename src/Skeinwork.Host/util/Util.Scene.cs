using System.Reflection;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Resources;

namespace Skeinwork.Util;

// Short-cuts over the scene hierarchy. Objects may be given as a scene object, its transform or one of its components.
public static partial class Util
{
    private static Transform? TransformOf(object? go) => go switch
    {
        SceneObject o => o.IsDestroyed ? null : o.Transform,
        Transform t => t.SceneObject.IsDestroyed ? null : t,
        Component c => c.IsDestroyed ? null : c.Transform,
        _ => null,
    };

    /// <summary>The object at the relative path below <paramref name="go"/>; none when the path does not exist.</summary>
    public static SceneObject? Child(object go, string subnode) => TransformOf(go)?.Find(subnode ?? "")?.SceneObject;

    /// <summary>The object at the relative path below <paramref name="go"/>'s parent; an object without a parent throws.</summary>
    public static SceneObject? Peer(object go, string subnode)
    {
        var t = TransformOf(go) ?? throw new ArgumentNullException(nameof(go), "Peer needs a scene object");
        var parent = t.Parent ?? throw new InvalidOperationException($"\"{t.SceneObject.Name}\" has no parent to look beside");
        return parent.Find(subnode ?? "")?.SceneObject;
    }

    /// <summary>The T component of the object at the relative path; none when the object or the component is missing.</summary>
    public static T? Get<T>(object go, string subnode) where T : class => TransformOf(go)?.Find(subnode ?? "")?.SceneObject.GetComponent<T>();

    /// <summary>Removes every T from the object, then adds one new T; none for a missing object.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go == null || go.IsDestroyed) return null;
        foreach (var old in go.GetComponents<T>()) go.World.Destroy(old);
        return go.AddComponent<T>();
    }

    /// <summary>Appends the T component of every descendant (not <paramref name="tran"/> itself), depth first.</summary>
    public static void GetAllFixedComponent<T>(Transform tran, List<T> tList) where T : class
    {
        ArgumentNullException.ThrowIfNull(tList);
        if (tran == null) return;
        foreach (var child in tran.Children)
        {
            var c = child.SceneObject.GetComponent<T>();
            if (c != null) tList.Add(c);
            GetAllFixedComponent(child, tList);
        }
    }

    /// <summary>The object's own T component (when it has one), then those of its descendants, depth first.</summary>
    public static List<T> SelfGetComponentsInChildren<T>(Transform mTran) where T : class
    {
        var list = new List<T>();
        if (mTran == null) return list;
        var own = mTran.SceneObject.GetComponent<T>();
        if (own != null) list.Add(own);
        GetAllFixedComponent(mTran, list);
        return list;
    }

    /// <summary>Sets the render layer of <paramref name="target"/> and of every active object below it.</summary>
    public static void SetAllChildrenLay(object target, int layer)
    {
        var t = TransformOf(target);
        if (t == null) return;
        t.SceneObject.Layer = layer;
        SetLayerBelow(t, layer);
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            child.SceneObject.Layer = layer;
            SetLayerBelow(child, layer);
        }
    }

    /// <summary>Destroys every child, last first; nothing for a missing object.</summary>
    public static void ClearChild(object go)
    {
        var t = TransformOf(go);
        if (t == null) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.SceneObject.World.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>Invokes the named method on every component of the object that has it, with the text.</summary>
    public static void SendMessage(object go, string function, string text) => TransformOf(go)?.SceneObject.SendMessage(function, text);

    /// <summary>Invokes the named method, without argument, on every component of the object that has it.</summary>
    public static void SendMessage(object go, string function) => TransformOf(go)?.SceneObject.SendMessage(function);

    /// <summary>The component of the kind named <paramref name="classname"/> already on the object, or a new one.</summary>
    public static Component? AddComponent(object go, string classname)
    {
        var t = TransformOf(go);
        if (t == null) return null;
        var type = ComponentKinds.Resolve(classname ?? "") ?? throw new ArgumentException($"no component kind \"{classname}\"");
        return t.SceneObject.GetComponent(type) ?? t.SceneObject.AddComponent(type);
    }

    /// <summary>Adds a component of the kind <paramref name="assembly"/>.<paramref name="classname"/> from that code module.</summary>
    public static Component? AddComponent(object go, string assembly, string classname)
    {
        var t = TransformOf(go);
        if (t == null) return null;
        var type = Assembly.Load(assembly).GetType(assembly + "." + classname, throwOnError: true)!;
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component");
        return t.SceneObject.AddComponent(type);
    }

    /// <summary>The object template of that name from the built-in resources; none when missing or not a template.</summary>
    public static ObjectTemplate? LoadPrefab(string name) =>
        AppFacade.Instance.GetManager<TavroResourceManager>(ManagerName.Resource)?.ResourceLoad(name) as ObjectTemplate;

    public static Material? GetMaterial(MeshRenderer render) => render?.SharedMaterial;

    public static List<Material>? GetMaterials(MeshRenderer render) => render?.SharedMaterials;
}
