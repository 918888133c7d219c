/*
 * Publishes the engine's models, shaders, materials, renderers, lights and animation types to Lua
 * scripts. One method, Register, builds a class description per engine type on the given Lua
 * state, mostly thin lambdas that forward to the engine object. The logic added on the way is
 * small: fallbacks for null names and shaders, index checks that answer null, and casts between
 * enums and the plain numbers scripts use. Engine events are wired through HandlerList, which
 * receives how to subscribe, how to unsubscribe and how to wrap a Lua function as a delegate. The
 * class keeps no state of its own.
 */
using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Anim = Skeinwork.Engine.Animation.Animation;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>
/// What scripts see of 3D drawing and animation: models, mesh and skinned renderers, materials with their
/// properties by key, shaders by name, lights, animation states, the animator and clip events.
/// </summary>
public static class ModelBindings
{
    /// <summary>
    /// Each chain names the script class, lists its members, attaches help texts where there are
    /// any, and ends with Register(). The first argument of Describe has to be the script name of a
    /// member, "New" for constructors, so rename both together.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // Gives scripts the wrap modes by name; the wrapMode properties below carry the same
        // values as plain integers.
        lua.RegisterEnum<AnimationWrapMode>();

        // Load reads nothing from disk: it only returns the model an already loaded asset holds.
        // GetClip searches the clips in order with an exact, case-sensitive comparison, so when
        // two clips share a name the first one wins and the second cannot be reached by name,
        // although GetClipNames lists both. GetClipNames builds a new array at each call, in the
        // order of Clips, so a script that needs it often does better to keep the result.
        lua.RegisterClass<Model>("Model")
            .Static("Load", (ModelAsset a) => a.Model)
            .Property("name", m => m.Name)
            .Property("meshCount", m => m.Meshes.Count)
            .Property("isSkinned", m => m.IsSkinned)
            .Method("GetClip", (Model m, string name) => m.Clips.FirstOrDefault(c => c.Name == name))
            .Method("GetClipNames", (Model m) => m.Clips.Select(c => c.Name).ToArray())
            .Describe("Load", "The model of a loaded model asset.")
            .Describe("name", "The model's name.")
            .Describe("meshCount", "How many meshes it has.")
            .Describe("isSkinned", "True when its meshes are skinned to bones.")
            .Describe("GetClip", "Its animation clip of that name, nil when none.")
            .Describe("GetClipNames", "The names of its animation clips (0-based; :ToTable() gives a Lua list).")
            .Register();
        // The model property returns the same a.Model that Model.Load gives, so scripts may use
        // either way.
        lua.RegisterClass<ModelAsset>("ModelAsset")
            .Property("name", a => a.Name)
            .Property("model", a => a.Model)
            .Describe("name", "The asset's name in its bundle.")
            .Describe("model", "The model it holds.")
            .Register();

        // Has no constructor and no setters: a script obtains a shader through Find or from a
        // material's shader property, and changes how things look through the material. Find can
        // return null, which the Material constructor below handles with its fallback.
        lua.RegisterClass<Shader>("Shader")
            .Static("Find", (string name) => Shader.Find(name))
            .Property("name", s => s.Name)
            .Property("renderQueue", s => s.RenderQueue)
            .Describe("Find", "The shader of that name, nil when the client does not know it.")
            .Describe("name", "The shader's name.")
            .Describe("renderQueue", "The draw order of materials that use it.")
            .Register();

        // The string constructor asks for the named shader and, only when that gives null, for the
        // one called ShaderRegistry.StandardName, so a misspelt name yields a standard material
        // and no error; scripts that must know should test Shader.Find first. Null is treated per
        // property: name stores an empty string, shader assigns the current shader again, and
        // mainTexture passes null on, because there it means no texture. The Get and Set methods
        // take the property key as a string and forward it unchanged.
        lua.RegisterClass<Material>("Material")
            .Constructor((string shader) => new Material(Shader.Find(shader) ?? Shader.Find(ShaderRegistry.StandardName)))
            .Constructor((Material m) => new Material(m))
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? "")
            .Property("shader", m => m.Shader, (m, v) => m.Shader = v ?? m.Shader)
            .Property("color", m => m.Color, (m, v) => m.Color = v)
            .Property("mainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
            .Property("mainTextureOffset", m => m.MainTextureOffset, (m, v) => m.MainTextureOffset = v)
            .Property("mainTextureScale", m => m.MainTextureScale, (m, v) => m.MainTextureScale = v)
            .Property("renderQueue", m => m.RenderQueue, (m, v) => m.RenderQueue = v)
            .Method("HasProperty", (Material m, string k) => m.HasProperty(k))
            .Method("GetColor", (Material m, string k) => m.GetColor(k))
            .Method("SetColor", (Material m, string k, Color c) => m.SetColor(k, c))
            .Method("GetTexture", (Material m, string k) => m.GetTexture(k))
            .Method("SetTexture", (Material m, string k, Texture? t) => m.SetTexture(k, t))
            .Method("GetTextureOffset", (Material m, string k) => m.GetTextureOffset(k))
            .Method("SetTextureOffset", (Material m, string k, Vector2 v) => m.SetTextureOffset(k, v))
            .Method("GetTextureScale", (Material m, string k) => m.GetTextureScale(k))
            .Method("SetTextureScale", (Material m, string k, Vector2 v) => m.SetTextureScale(k, v))
            .Method("GetFloat", (Material m, string k) => m.GetFloat(k))
            .Method("SetFloat", (Material m, string k, float v) => m.SetFloat(k, v))
            .Method("GetVector", (Material m, string k) => m.GetVector(k))
            .Method("SetVector", (Material m, string k, Vector4 v) => m.SetVector(k, v))
            .Describe("New", "A material with the shader of that name (the standard one when unknown), or a copy of material m.")
            .Describe("name", "The material's name.")
            .Describe("shader", "The shader it draws with; nil is ignored.")
            .Describe("color", "Its tint (\"_Color\"), white by default.")
            .Describe("mainTexture", "Its main texture (\"_MainTex\"), nil for none.")
            .Describe("mainTextureOffset", "The main texture's offset, in texture widths and heights.")
            .Describe("mainTextureScale", "The main texture's tiling.")
            .Describe("renderQueue", "Its draw order among renderers; the shader's until set, -1 goes back to it.")
            .Describe("HasProperty", "True when property k has a value (\"_Color\" always).")
            .Describe("GetColor", "The colour of property k (\"_MainTex\", \"_Color\", ...); white when unset.")
            .Describe("SetColor", "Sets the colour of property k (\"_MainTex\", \"_Color\", ...).")
            .Describe("GetTexture", "The texture of property k (\"_MainTex\", \"_Color\", ...); nil when unset.")
            .Describe("SetTexture", "Sets the texture of property k (\"_MainTex\", \"_Color\", ...); nil for none.")
            .Describe("GetTextureOffset", "The offset of texture property k.")
            .Describe("SetTextureOffset", "Sets the offset of texture property k.")
            .Describe("GetTextureScale", "The tiling of texture property k.")
            .Describe("SetTextureScale", "Sets the tiling of texture property k.")
            .Describe("GetFloat", "The number of property k (\"_MainTex\", \"_Color\", ...); 0 when unset.")
            .Describe("SetFloat", "Sets the number of property k (\"_MainTex\", \"_Color\", ...).")
            .Describe("GetVector", "The vector of property k (\"_MainTex\", \"_Color\", ...); (0, 0, 0, 0) when unset.")
            .Describe("SetVector", "Sets the vector of property k (\"_MainTex\", \"_Color\", ...).")
            .Register();

        // GetMaterial tests the index against SharedMaterials and touches Materials only for an
        // index in range. Materials stands for the renderer's own copies, so a bad index must not
        // cause them to be made: with two materials, 1 returns a copy and 2 returns null without
        // touching Materials. The count uses the shared list for the same reason. Each HandlerList
        // supplies four script methods, its name prefixed with Add, Set, Remove and Clear, as the
        // help keys show. An event's -= removes only an equal delegate, so the wrapper made by
        // Call has to be the one handed back on removal.
        lua.RegisterClass<Renderer>("Renderer")
            .Property("material", r => r.Material, (r, v) => r.Material = v)
            .Property("sharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Property("materialCount", r => r.SharedMaterials.Count)
            .Property("isVisible", r => r.IsVisible)
            .Method("GetMaterial", (Renderer r, int i) => i >= 0 && i < r.SharedMaterials.Count ? r.Materials[i] : null)
            .HandlerList<Renderer, Action<Renderer>>("BecameVisible", (r, d) => r.BecameVisible += d, (r, d) => r.BecameVisible -= d, f => HandlerBindings.Call<Renderer>(f, "Renderer.BecameVisible"))
            .HandlerList<Renderer, Action<Renderer>>("BecameInvisible", (r, d) => r.BecameInvisible += d, (r, d) => r.BecameInvisible -= d, f => HandlerBindings.Call<Renderer>(f, "Renderer.BecameInvisible"))
            .Describe("material", "This renderer's own copy of its first material, made on first use, so changes show here only.")
            .Describe("sharedMaterial", "The first material as shared with other renderers: changes show on all of them.")
            .Describe("materialCount", "How many materials it has, one per mesh part.")
            .Describe("isVisible", "True when a camera drew it in the last frame.")
            .Describe("GetMaterial", "Its own copy of material i (from 0), nil outside 0 .. materialCount - 1.")
            .Describe("AddBecameVisible", "Adds a function called with the renderer when a camera starts seeing it.")
            .Describe("SetBecameVisible", "Makes f the only function called when a camera starts seeing it (nil: none).")
            .Describe("RemoveBecameVisible", "Removes a function added before; true when it was there.")
            .Describe("ClearBecameVisible", "Removes every function called when it becomes visible.")
            .Describe("AddBecameInvisible", "Adds a function called with the renderer when no camera sees it any more.")
            .Describe("SetBecameInvisible", "Makes f the only function called when no camera sees it any more (nil: none).")
            .Describe("RemoveBecameInvisible", "Removes a function added before; true when it was there.")
            .Describe("ClearBecameInvisible", "Removes every function called when it becomes invisible.")
            .Register();
        // Registers size alone under this name; material and visibility members are listed on
        // Renderer above.
        lua.RegisterClass<MeshRenderer>("MeshRenderer").Property("size", r => r.Size, (r, v) => r.Size = v)
            .Describe("size", "Without a model: the size of the textured rectangle drawn, in world units (1 × 1).").Register();
        // Here the model sits on the renderer itself, whereas for a MeshRenderer it is set through
        // the MeshFilter registered next.
        lua.RegisterClass<SkinnedMeshRenderer>("SkinnedMeshRenderer").Property("model", r => r.Model, (r, v) => r.Model = v)
            .Describe("model", "The skinned model it draws.").Register();
        // Setting model changes which meshes are drawn; how they look is set on the renderer's
        // materials.
        lua.RegisterClass<MeshFilter>("MeshFilter").Property("model", f => f.Model, (f, v) => f.Model = v)
            .Describe("model", "The model whose meshes the object's renderer draws.").Register();
        // Both properties forward the value as given, with no clamping in this binding, so an
        // intensity above 1 reaches the engine unchanged.
        lua.RegisterClass<Light>("Light")
            .Property("color", l => l.Color, (l, v) => l.Color = v)
            .Property("intensity", l => l.Intensity, (l, v) => l.Intensity = v)
            .Describe("color", "The light's colour.")
            .Describe("intensity", "How bright it is (1 normal).")
            .Register();

        // Scripts can build clips in code: create one, add events to it, then hand it to an
        // Animation with AddClip. A null name becomes an empty string. The two AddEvent forms
        // differ only in the text argument, and each wraps its values in a new AnimationEvent. The
        // wrapMode setter casts a plain integer, and a C# enum cast does not check its range, so
        // scripts should pass values of AnimationWrapMode.
        lua.RegisterClass<AnimationClip>("AnimationClip")
            .Constructor((string name, float length) => new AnimationClip(name ?? "", length))
            .Property("name", c => c.Name)
            .Property("length", c => c.Length)
            .Property("wrapMode", c => (int)c.WrapMode, (c, v) => c.WrapMode = (AnimationWrapMode)v)
            .Method("AddEvent", (AnimationClip c, float time, string fn) => c.AddEvent(new AnimationEvent(time, fn)))
            .Method("AddEvent", (AnimationClip c, float time, string fn, string arg) => c.AddEvent(new AnimationEvent(time, fn, arg)))
            .Register();
        // A script gets a state from GetState on an Animation, as no constructor is registered.
        // What identifies the state (name, clip, length) is read-only, while what steers playback
        // can be set. The position can be set in two ways, by time or by normalizedTime, so a
        // script should write one of them and not both.
        lua.RegisterClass<AnimationState>("AnimationState")
            .Property("name", s => s.Name)
            .Property("clip", s => s.Clip)
            .Property("time", s => s.Time, (s, v) => s.Time = v)
            .Property("normalizedTime", s => s.NormalizedTime, (s, v) => s.NormalizedTime = v)
            .Property("speed", s => s.Speed, (s, v) => s.Speed = v)
            .Property("length", s => s.Length)
            .Property("weight", s => s.Weight, (s, v) => s.Weight = v)
            .Property("enabled", s => s.Enabled, (s, v) => s.Enabled = v)
            .Property("wrapMode", s => (int)s.WrapMode, (s, v) => s.WrapMode = (AnimationWrapMode)v)
            .Register();
        // This is the argument that EventFired handlers of both Animation and Animator receive. It
        // has getters only; the values are fixed when the event is created in AddEvent.
        lua.RegisterClass<AnimationEvent>("AnimationEvent")
            .Property("time", e => e.Time)
            .Property("functionName", e => e.FunctionName)
            .Property("stringParameter", e => e.StringParameter)
            .Register();
        // Anim is this file's alias for the engine's Animation class, which scripts know as
        // "Animation". Lua names are case-sensitive, so the isPlaying property (is anything
        // playing) and the IsPlaying method (is this named state playing) live side by side; the
        // method forwards to IsPlayingState. GetState is the engine's indexer under a method name.
        // Forms with fewer arguments, such as CrossFade without a fade, leave the missing value to
        // the engine's default, while Blend wants all of its values.
        lua.RegisterClass<Anim>("Animation")
            .Property("isPlaying", a => a.IsPlaying)
            .Property("clip", a => a.Clip, (a, v) => a.Clip = v)
            .Property("clipCount", a => a.ClipCount)
            .Property("wrapMode", a => (int)a.WrapMode, (a, v) => a.WrapMode = (AnimationWrapMode)v)
            .Property("playAutomatically", a => a.PlayAutomatically, (a, v) => a.PlayAutomatically = v)
            .Method("Play", (Anim a) => a.Play())
            .Method("Play", (Anim a, string name) => a.Play(name))
            .Method("Stop", (Anim a) => a.Stop())
            .Method("Stop", (Anim a, string name) => a.Stop(name))
            .Method("CrossFade", (Anim a, string name) => a.CrossFade(name))
            .Method("CrossFade", (Anim a, string name, float fade) => a.CrossFade(name, fade))
            .Method("Blend", (Anim a, string name, float weight, float fade) => a.Blend(name, weight, fade))
            .Method("Rewind", (Anim a, string name) => a.Rewind(name))
            .Method("IsPlaying", (Anim a, string name) => a.IsPlayingState(name))
            .Method("GetState", (Anim a, string name) => a[name])
            .Method("AddClip", (Anim a, AnimationClip c, string name) => a.AddClip(c, name))
            .Method("Sample", (Anim a) => a.Sample())
            .HandlerList<Anim, Action<AnimationEvent>>("EventFired", (a, d) => a.EventFired += d, (a, d) => a.EventFired -= d, f => HandlerBindings.Call<AnimationEvent>(f, "Animation.EventFired"))
            .Register();
        // Unlike an Animation, an Animator has no clips to add here: scripts switch its states by
        // name and feed it parameters by key, with one setter and getter per value type and a set
        // and reset pair for triggers. HasState lets a script test a name before playing it.
        // normalizedTime is read-only, so starting at another point goes through Play with a third
        // argument, and CrossFade always needs its duration. EventFired hands over the same
        // AnimationEvent type as Animation does.
        lua.RegisterClass<Animator>("Animator")
            .Property("speed", a => a.Speed, (a, v) => a.Speed = v)
            .Property("currentStateName", a => a.CurrentStateName)
            .Property("normalizedTime", a => a.NormalizedTime)
            .Property("isInTransition", a => a.IsInTransition)
            .Method("Play", (Animator a, string name) => a.Play(name))
            .Method("Play", (Animator a, string name, float t) => a.Play(name, t))
            .Method("CrossFade", (Animator a, string name, float d) => a.CrossFade(name, d))
            .Method("HasState", (Animator a, string name) => a.HasState(name))
            .Method("SetFloat", (Animator a, string k, float v) => a.SetFloat(k, v))
            .Method("GetFloat", (Animator a, string k) => a.GetFloat(k))
            .Method("SetInteger", (Animator a, string k, int v) => a.SetInteger(k, v))
            .Method("GetInteger", (Animator a, string k) => a.GetInteger(k))
            .Method("SetBool", (Animator a, string k, bool v) => a.SetBool(k, v))
            .Method("GetBool", (Animator a, string k) => a.GetBool(k))
            .Method("SetTrigger", (Animator a, string k) => a.SetTrigger(k))
            .Method("ResetTrigger", (Animator a, string k) => a.ResetTrigger(k))
            .HandlerList<Animator, Action<AnimationEvent>>("EventFired", (a, d) => a.EventFired += d, (a, d) => a.EventFired -= d, f => HandlerBindings.Call<AnimationEvent>(f, "Animator.EventFired"))
            .Register();
    }
}
