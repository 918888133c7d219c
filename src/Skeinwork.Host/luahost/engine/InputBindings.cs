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
            .Register();
        lua.RegisterClass<Touch>("Touch")
            .Property("fingerId", t => t.FingerId)
            .Property("position", t => t.Position)
            .Property("deltaPosition", t => t.DeltaPosition)
            .Property("phase", t => t.Phase)
            .Register();
    }

    private static KeyCode Key(string name) =>
        Enum.TryParse<KeyCode>(name, false, out var k) && Enum.IsDefined(k) ? k : throw new ArgumentException($"no key named \"{name}\"");
}
