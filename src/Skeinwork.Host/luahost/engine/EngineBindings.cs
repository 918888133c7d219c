/*
 * Gives the scripts of a Lua state their view of the engine: the scene, its components and tasks,
 * time, logging, stored values and the application. Register builds one table after another,
 * pairing script names with small delegates and help texts, and closes each chain with its own
 * Register call. Component access by kind name goes through AddByKind and GetByKind, which share
 * the lookup in ComponentKinds but treat an unknown name differently. The class holds no state:
 * its delegates reach the engine through the object a script passes in, or through statics such as
 * World.Current and KeyValueStore.Default.
 */
using System.Numerics;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.Tasks;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>What scripts see of the engine: scene objects, transforms, components, time, the log, the store.</summary>
public static class EngineBindings
{
    /// <summary>
    /// The delegates are only stored here and run when a script uses their name, so World.Current,
    /// Time and the rest are read at that later moment and need not be ready yet. The name given to
    /// Describe has to match the one given to Property, Method or Static; both are plain strings,
    /// so the compiler does not notice when a rename misses one of them.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // Find looks in the current world and gives nil when there is none, while Instantiate asks
        // the original's own world, whichever world is current. Destroy is registered both as a
        // static and as a method, so SceneObject.Destroy(o) and o:Destroy() do the same thing. The
        // object goes at the end of the frame, but isDestroyed reads IsDestroying and is true from
        // the request on; a script holding an object should test it rather than compare with nil.
        // The name and tag setters turn nil into an empty string, so the engine is not handed a
        // null there.
        lua.RegisterClass<SceneObject>("SceneObject")
            .Constructor(() => new SceneObject("Object"))
            .Constructor((string name) => new SceneObject(name))
            .Static("Find", (string name) => World.Current?.Find(name))
            .Static("Destroy", (SceneObject o) => o.Destroy())
            .Static("Instantiate", (SceneObject o) => o.World.Instantiate(o))
            .Static("Instantiate", (SceneObject o, Transform parent) => o.World.Instantiate(o, parent))
            .Property("name", o => o.Name, (o, v) => o.Name = v ?? "")
            .Property("tag", o => o.Tag, (o, v) => o.Tag = v ?? "")
            .Property("layer", o => o.Layer, (o, v) => o.Layer = v)
            .Property("activeSelf", o => o.ActiveSelf)
            .Property("activeInHierarchy", o => o.ActiveInHierarchy)
            .Property("transform", o => o.Transform)
            .Property("isDestroyed", o => o.IsDestroying)
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("MarkKeepAcrossScenes", (SceneObject o) => o.MarkKeepAcrossScenes())
            .Method("AddComponent", (SceneObject o, string kind) => AddByKind(o, kind))
            .Method("GetComponent", (SceneObject o, string kind) => GetByKind(o, kind))
            .Method("SendMessage", (SceneObject o, string method) => o.SendMessage(method))
            .Method("SendMessage", (SceneObject o, string method, string arg) => o.SendMessage(method, arg))
            .Method("Destroy", (SceneObject o) => o.Destroy())
            .Describe("New", "A new object at the top level of the current scene, named name (\"Object\" without one).")
            .Describe("Find", "The object at a path of names from the top level (\"UI Root/Camera\"), or nil.")
            .Describe("Destroy", "Removes the object, its children and their components at the end of the frame.")
            .Describe("Instantiate", "A copy of the object with its children and components, under parent when given.")
            .Describe("layer", "The layer (0 to 31) a camera draws and clicks by: give new UI objects their parent's.")
            .Describe("activeSelf", "Whether the object itself is on (SetActive), whatever its parents are.")
            .Describe("activeInHierarchy", "Whether the object and all its parents are on: only then it is drawn and updated.")
            .Describe("SetActive", "Turns the object (and with it its children) on or off.")
            .Describe("MarkKeepAcrossScenes", "Keeps the object when another scene is loaded.")
            .Describe("AddComponent", "Adds a component by its kind name (\"Label\", \"Button\", \"LuaBehaviour\") and gives it.")
            .Describe("GetComponent", "The object's component of that kind name, or nil.")
            .Describe("isDestroyed", "True once Destroy was asked for.")
            .Describe("name", "The object's name, as paths for Find name it; nil is taken as \"\".")
            .Describe("tag", "A free text label of the object; nil is taken as \"\".")
            .Describe("transform", "The object's Transform: its place, parent and children.")
            .Describe("SendMessage", "Calls the host method of that name (with arg when given) on each of the object's components that has one; its errors are logged.")
            .Register();

        // GetChild checks the index before the engine sees it: with three children, 0 to 2 are
        // passed on, while -1 and 3 give nil, so a script can loop until nil. Assigning parent
        // calls the one-argument SetParent and therefore behaves like that method; choosing to
        // keep the local values needs the two-argument form. That matters for UI objects, whose
        // local position and scale would otherwise be recalculated to hold their place in the
        // world. A nil parent is accepted in all three ways and means the top level.
        lua.RegisterClass<Transform>("Transform")
            .Property("sceneObject", t => t.SceneObject)
            .Property("name", t => t.SceneObject.Name)
            .Property("parent", t => t.Parent, (t, p) => t.SetParent(p))
            .Property("childCount", t => t.ChildCount)
            .Property("position", t => t.Position, (t, v) => t.Position = v)
            .Property("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Property("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Property("eulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v)
            .Property("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Property("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Property("lossyScale", t => t.LossyScale)
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("GetChild", (Transform t, int i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null)
            .Method("SetParent", (Transform t, Transform? p) => t.SetParent(p))
            .Method("SetParent", (Transform t, Transform? p, bool keepWorld) => t.SetParent(p, keepWorld))
            .Method("SetSiblingIndex", (Transform t, int i) => t.SetSiblingIndex(i))
            .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Method("Translate", (Transform t, Vector3 d) => t.Translate(d))
            .Method("Rotate", (Transform t, Vector3 e) => t.Rotate(e))
            .Method("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
            .Method("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
            .Method("IsChildOf", (Transform t, Transform other) => t.IsChildOf(other))
            .Describe("localPosition", "Position in the parent's space (UI units under a UI root): a Vector3, or a table {x, y, z}.")
            .Describe("position", "Position in the world's space.")
            .Describe("parent", "The parent, nil at the top level; setting it keeps the world placement.")
            .Describe("Find", "The descendant at a path of child names (\"Download_Team/Download Bar\"), or nil.")
            .Describe("GetChild", "The i-th child, counted from 0; nil outside 0 .. childCount - 1.")
            .Describe("SetParent", "Moves under p (nil: the top level); keepWorld false keeps the local values instead of the world placement.")
            .Describe("localScale", "Scale relative to the parent.")
            .Describe("sceneObject", "The object this transform places.")
            .Describe("name", "The object's name (read-only here; set it on the SceneObject).")
            .Describe("childCount", "How many children it has.")
            .Describe("rotation", "Rotation in the world's space, a Quaternion.")
            .Describe("localRotation", "Rotation relative to the parent, a Quaternion.")
            .Describe("eulerAngles", "Rotation in the world's space as angles in degrees about x, y and z.")
            .Describe("localEulerAngles", "Rotation relative to the parent as angles in degrees about x, y and z.")
            .Describe("lossyScale", "The scale in the world's space: its own times its parents'.")
            .Describe("SetSiblingIndex", "Moves it to place i among its siblings (counted from 0, clamped to the list); the order is the drawing and layout order.")
            .Describe("GetSiblingIndex", "Its place among its siblings (or the top-level objects), counted from 0.")
            .Describe("SetAsFirstSibling", "Moves it first among its siblings.")
            .Describe("SetAsLastSibling", "Moves it last among its siblings.")
            .Describe("Translate", "Moves it by d in the world's space.")
            .Describe("Rotate", "Turns it by the angles e, in degrees about x, y and z.")
            .Describe("TransformPoint", "The world position of point p given in this transform's space.")
            .Describe("InverseTransformPoint", "Point p given in the world's space, in this transform's space.")
            .Describe("IsChildOf", "True when other is this transform or one of its ancestors.")
            .Register();

        // There is no constructor: a script gets a handle from StartTask on a component. Keeping
        // it is what allows one task to be stopped alone, since StopAllTasks ends the component's
        // other tasks as well.
        lua.RegisterClass<TaskHandle>("TaskHandle")
            .Property("isRunning", t => t.IsRunning)
            .Method("Stop", (TaskHandle t) => t.Stop())
            .Describe("isRunning", "True until the task finishes or is stopped.")
            .Describe("Stop", "Ends the task; it is not resumed again.")
            .Register();

        // GetComponent searches the object the component sits on, so c:GetComponent("Label") gives
        // the same result as c.sceneObject:GetComponent("Label"), and may return a sibling
        // component or c itself. The name is likewise the object's, so two components on one
        // object cannot be told apart by it. A task belongs to the component it was started on:
        // StopAllTasks on another component of the same object does not reach it, and switching
        // enabled off does not pause it.
        lua.RegisterClass<Component>("Component")
            .Property("sceneObject", c => c.SceneObject)
            .Property("transform", c => c.Transform)
            .Property("name", c => c.Name)
            .Property("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Property("isActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Method("GetComponent", (Component c, string kind) => GetByKind(c.SceneObject, kind))
            .Method("Destroy", (Component c) => c.Destroy())
            // Step-wise work the host hands to scripts (the content flows) runs once a script starts it here.
            .Method("StartTask", (Component c, System.Collections.IEnumerator routine) => c.StartTask(routine))
            .Method("StopAllTasks", (Component c) => c.StopAllTasks())
            .Describe("sceneObject", "The object the component is on.")
            .Describe("transform", "The Transform of the object the component is on.")
            .Describe("name", "The name of the object the component is on.")
            .Describe("enabled", "Whether it gets its start and per-frame calls; its tasks keep running while off.")
            .Describe("isActiveAndEnabled", "True when enabled, not destroyed and its object is on in the hierarchy.")
            .Describe("GetComponent", "The component of that kind name on the same object, or nil.")
            .Describe("Destroy", "Removes this component from its object at the end of the frame.")
            .Describe("StartTask", "Runs routine as a task of this component, resumed after each value it yields, until it ends or is stopped; gives its TaskHandle.")
            .Describe("StopAllTasks", "Stops every task this component started.")
            .Register();

        // Only timeScale has a setter; the other values are read from the engine at each use. At a
        // timeScale of 0.5, a frame that took 0.02 seconds counts 0.01 in deltaTime and still 0.02
        // in unscaledDeltaTime, so anything that must go on while the game is paused at 0 needs
        // the unscaled values. The cast hands frameCount over as a double, the number type of Lua
        // scripts here, which holds whole counts exactly up to 2^53.
        lua.RegisterStatic("Time")
            .StaticProperty("deltaTime", () => Time.DeltaTime)
            .StaticProperty("unscaledDeltaTime", () => Time.UnscaledDeltaTime)
            .StaticProperty("fixedDeltaTime", () => Time.FixedDeltaTime)
            .StaticProperty("time", () => Time.GameTime)
            .StaticProperty("realtimeSinceStartup", () => Time.RealTimeSinceStartup)
            .StaticProperty("frameCount", () => (double)Time.FrameCount)
            .StaticProperty("timeScale", () => Time.TimeScale, v => Time.TimeScale = v)
            .Describe("deltaTime", "Seconds the current frame counts, scaled by timeScale (the fixed step inside a fixed update).")
            .Describe("unscaledDeltaTime", "Seconds the current frame took, ignoring timeScale.")
            .Describe("fixedDeltaTime", "Seconds of one fixed (physics) step, 0.02 unless set by the host.")
            .Describe("time", "Scaled seconds since the world started.")
            .Describe("realtimeSinceStartup", "Unscaled seconds since the world started.")
            .Describe("frameCount", "Frames begun so far; 1 during the first frame.")
            .Describe("timeScale", "How fast game time runs: 1 normal, 0 paused; a negative value raises an error.")
            .Register();

        // Error returns like the other two, so the script carries on with its next line; a script
        // that has to stop there must raise a Lua error itself.
        lua.RegisterStatic("Log")
            .Static("Info", (string text) => Log.Info(text))
            .Static("Warning", (string text) => Log.Warning(text))
            .Static("Error", (string text) => Log.Error(text))
            .Describe("Info", "Writes text to the log as information.")
            .Describe("Warning", "Writes text to the log as a warning.")
            .Describe("Error", "Writes text to the log as an error (it does not raise one).")
            .Register();

        // The short getters pass their fallback explicitly: 0, 0f or an empty string. A stored 0
        // and a missing key therefore look alike through GetInt(k); HasKey, or a fallback that
        // cannot occur, tells them apart. A key holds one value of one kind, so after SetInt("a",
        // 5) a GetString("a", "x") gives "x", and SetString on the same key replaces the 5.
        // SetFloat takes a single-precision float, so 16777217 is kept as 16777216; large whole
        // numbers belong in SetInt or SetString. The setters write to disk before returning, which
        // makes them a poor fit for per-frame calls.
        lua.RegisterStatic("KeyValueStore")
            .Static("SetInt", (string k, int v) => KeyValueStore.Default.SetInt(k, v))
            .Static("GetInt", (string k) => KeyValueStore.Default.GetInt(k, 0))
            .Static("GetInt", (string k, int d) => KeyValueStore.Default.GetInt(k, d))
            .Static("SetFloat", (string k, float v) => KeyValueStore.Default.SetFloat(k, v))
            .Static("GetFloat", (string k) => KeyValueStore.Default.GetFloat(k, 0f))
            .Static("GetFloat", (string k, float d) => KeyValueStore.Default.GetFloat(k, d))
            .Static("SetString", (string k, string v) => KeyValueStore.Default.SetString(k, v))
            .Static("GetString", (string k) => KeyValueStore.Default.GetString(k, ""))
            .Static("GetString", (string k, string d) => KeyValueStore.Default.GetString(k, d))
            .Static("HasKey", (string k) => KeyValueStore.Default.HasKey(k))
            .Static("DeleteKey", (string k) => KeyValueStore.Default.DeleteKey(k))
            .Static("DeleteAll", () => KeyValueStore.Default.DeleteAll())
            .Describe("SetInt", "Keeps integer v under key k, replacing whatever k held; on disk before it returns.")
            .Describe("GetInt", "The integer under k; d (or 0) when k is absent or holds another kind.")
            .Describe("SetFloat", "Keeps number v under key k, replacing whatever k held; on disk before it returns.")
            .Describe("GetFloat", "The number under k; d (or 0) when k is absent or holds another kind.")
            .Describe("SetString", "Keeps text v under key k, replacing whatever k held; on disk before it returns.")
            .Describe("GetString", "The text under k; d (or \"\") when k is absent or holds another kind.")
            .Describe("HasKey", "True when k holds a value of any kind.")
            .Describe("DeleteKey", "Removes k and its value; nothing happens when it is absent.")
            .Describe("DeleteAll", "Removes every key of the store.")
            .Register();

        // The getters ask the engine at each use, so a layout computed from screenWidth and
        // screenHeight goes stale when the window changes size. Among the properties
        // targetFrameRate alone can be set. OpenURL hands its true or false back to the script,
        // which should check it because a refused address raises no error. Quit only files a
        // request, so the script lines after it can still run.
        lua.RegisterStatic("Application")
            .StaticProperty("dataPath", () => Application.DataFolder)
            .StaticProperty("contentPath", () => Application.ContentFolder)
            .StaticProperty("cachePath", () => Application.CacheFolder)
            .StaticProperty("targetFrameRate", () => Application.TargetFrameRate, v => Application.TargetFrameRate = v)
            .StaticProperty("deviceUniqueIdentifier", () => Application.DeviceUniqueIdentifier)
            .StaticProperty("deviceModel", () => Application.DeviceModel)
            .StaticProperty("screenWidth", () => Application.ScreenWidth)
            .StaticProperty("screenHeight", () => Application.ScreenHeight)
            .Static("OpenURL", (string url) => Application.OpenURL(url))
            .Static("Quit", () => Application.RequestQuit())
            .Describe("dataPath", "The writable per-user data folder (installed games, downloads, the store).")
            .Describe("contentPath", "The read-only content folder shipped beside the program.")
            .Describe("cachePath", "A folder for files that may vanish between runs.")
            .Describe("targetFrameRate", "Frames per second the frame loop aims at (30 at start); the window follows each value set.")
            .Describe("deviceUniqueIdentifier", "An identifier of this machine that stays the same across runs, not traceable to its machine id.")
            .Describe("deviceModel", "The machine's model as its firmware names it, or \"PC\".")
            .Describe("screenWidth", "Width of the window in pixels.")
            .Describe("screenHeight", "Height of the window in pixels.")
            .Describe("OpenURL", "Opens an http, https or mailto address in the user's browser or mail program; false (and logged) otherwise or with no opener.")
            .Describe("Quit", "Asks the client to quit; later calls do nothing more.")
            .Register();
    }

    /// <summary>
    /// Turns a script's kind name into a component type and adds one to the object. Unlike
    /// GetByKind it does not answer an unknown name with null: the script counts on having the
    /// component afterwards, so the name is reported in an exception instead.
    /// </summary>
    private static Component? AddByKind(SceneObject o, string kind)
    {
        // The exception comes before AddComponent, so a failed call leaves the object unchanged;
        // "Lable", if no such kind exists, ends in: no component kind "Lable".
        var type = ComponentKinds.Resolve(kind) ?? throw new ArgumentException($"no component kind \"{kind}\"");
        return o.AddComponent(type);
    }

    /// <summary>
    /// Serves GetComponent of both SceneObject and Component. Null has two causes that the caller
    /// cannot tell apart: the object lacks the component, or the kind name is unknown. A misspelt
    /// name thus reads as absent here, and shows up as an error once the same string goes to
    /// AddComponent.
    /// </summary>
    private static Component? GetByKind(SceneObject o, string kind)
    {
        // An unknown kind resolves to null, and the test below keeps that null from reaching
        // GetComponent, which is given a type to look for.
        var type = ComponentKinds.Resolve(kind);
        return type == null ? null : o.GetComponent(type);
    }
}
