/*
 * Publishes the engine's input to Lua scripts as a static table "InputSystem" and a class "Touch".
 * Register builds both on the given Lua state and keeps nothing itself; the lambdas go back to the
 * engine at each script access, so a script reads the input as it stands at that moment. Key
 * queries come in two forms, by KeyCode and by name, and the named form passes through Key before
 * it reaches the engine.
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

/// <summary>What scripts see of input: the mouse, keys by code or name, and touches.</summary>
public static class InputBindings
{
    public static void Register(LuaState lua)
    {
        // The State-based properties fetch InputSystem.State inside the lambda, at each read; a
        // State captured once here could leave scripts with old input. GetTouch checks the index
        // before asking the engine: with two touches, 0 and 1 reach InputSystem.GetTouch and 2 or
        // -1 gives null. The cast to Touch? gives the lambda a result type that can hold that
        // null.
        lua.RegisterStatic("InputSystem")
            .StaticProperty("mousePosition", () => InputSystem.MousePosition)
            .StaticProperty("mouseDelta", () => InputSystem.State.MouseDelta)
            .StaticProperty("mouseScroll", () => InputSystem.State.Scroll)
            .StaticProperty("typedText", () => InputSystem.State.TypedText)
            .StaticProperty("touchCount", () => InputSystem.TouchCount)
            .StaticProperty("BackPressed", () => InputSystem.BackPressed)
            .Static("GetTouch", (int i) => i >= 0 && i < InputSystem.TouchCount ? InputSystem.GetTouch(i) : (Touch?)null)
            .Static("GetMouseButton", (int b) => InputSystem.GetMouseButton(b))
            .Static("GetMouseButtonDown", (int b) => InputSystem.GetMouseButtonDown(b))
            .Static("GetMouseButtonUp", (int b) => InputSystem.GetMouseButtonUp(b))
            .Static("GetKey", (KeyCode k) => InputSystem.GetKey(k))
            .Static("GetKey", (string k) => InputSystem.GetKey(Key(k)))
            .Static("GetKeyDown", (KeyCode k) => InputSystem.GetKeyDown(k))
            .Static("GetKeyDown", (string k) => InputSystem.GetKeyDown(Key(k)))
            .Static("GetKeyUp", (KeyCode k) => InputSystem.GetKeyUp(k))
            .Static("GetKeyUp", (string k) => InputSystem.GetKeyUp(Key(k)))
            .Describe("mousePosition", "The pointer's position in screen pixels.")
            .Describe("mouseDelta", "How far the pointer moved since the last frame, in pixels.")
            .Describe("mouseScroll", "The wheel's turn this frame: y up and down, x sideways.")
            .Describe("typedText", "The characters typed this frame.")
            .Describe("touchCount", "How many fingers touch the screen this frame.")
            .Describe("BackPressed", "True in the frame Escape went down, unless an open dialog took it.")
            .Describe("GetTouch", "Touch i (from 0), nil outside 0 .. touchCount - 1.")
            .Describe("GetMouseButton", "True while mouse button b is held: 0 left, 1 right, 2 middle.")
            .Describe("GetMouseButtonDown", "True in the frame mouse button b went down.")
            .Describe("GetMouseButtonUp", "True in the frame mouse button b was let go.")
            .Describe("GetKey", "True while the key is held; by KeyCode or its name (\"Space\"); an unknown name raises an error.")
            .Describe("GetKeyDown", "True in the frame the key went down; by KeyCode or its name.")
            .Describe("GetKeyUp", "True in the frame the key was let go; by KeyCode or its name.")
            .Register();
        // Has getters only, so a script can look at a touch but not change it; instances come from
        // GetTouch above.
        lua.RegisterClass<Touch>("Touch")
            .Property("fingerId", t => t.FingerId)
            .Property("position", t => t.Position)
            .Property("deltaPosition", t => t.DeltaPosition)
            .Property("phase", t => t.Phase)
            .Describe("fingerId", "The finger's id, the same while it touches.")
            .Describe("position", "Where the finger is, in screen pixels (origin lower-left).")
            .Describe("deltaPosition", "How far it moved since the last frame, in pixels.")
            .Describe("phase", "Began, moved, stationary, ended or cancelled this frame (TouchPhase).")
            .Register();
    }

    /// <summary>
    /// Matches case exactly, so "Space" works and "space" throws. TryParse also accepts numbers as
    /// text and would turn an unused one into a KeyCode without complaint; IsDefined rejects those,
    /// while the number of a real key passes. A null or empty name fails to parse and throws too.
    /// </summary>
    private static KeyCode Key(string name) =>
        Enum.TryParse<KeyCode>(name, false, out var k) && Enum.IsDefined(k) ? k : throw new ArgumentException($"no key named \"{name}\"");
}
