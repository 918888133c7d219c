using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

/// <summary>
/// A headless world with a 1280x720 screen, a UI root of design height 720 (one UI unit is one pixel, the origin
/// at the screen's centre), its camera and event system, simulated input and a recording renderer.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, int manualHeight = 720)
    {
        World = new World();
        Renderer = new HeadlessRenderer(width, height);
        Screen.SetSize(width, height);
        Drawer = new SceneDrawer(Renderer);
        World.DrawPhase += w => Drawer.Draw(w);
        Input = new SimulatedInput();
        InputSystem.Attach(World, Input);
        Root = new SceneObject(World, "UI Root");
        UiRoot = Root.AddComponent<UiRoot>();
        UiRoot.ManualHeight = manualHeight;
        var camObj = Add(Root, "Camera");
        Camera = camObj.AddComponent<Camera>();
        Camera.NearClip = -10;
        Camera.Clear = CameraClear.Nothing;
        Events = camObj.AddComponent<UiEventSystem>();
        Panel = Root.AddComponent<Panel>();
        Clipboard.Current = new MemoryClipboard();
    }

    public World World { get; }

    public HeadlessRenderer Renderer { get; }

    public SceneDrawer Drawer { get; }

    public SimulatedInput Input { get; }

    public SceneObject Root { get; }

    public UiRoot UiRoot { get; }

    public Camera Camera { get; }

    public UiEventSystem Events { get; }

    public Panel Panel { get; }

    public IReadOnlyList<DrawRecord> Frame => Renderer.Frame;

    public SceneObject Add(SceneObject parent, string name, float x = 0, float y = 0)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public SpriteWidget Sprite(SceneObject parent, string name, float x, float y, float w, float h, int depth = 0, Color? color = null)
    {
        var s = Add(parent, name, x, y).AddComponent<SpriteWidget>();
        s.Width = w;
        s.Height = h;
        s.Depth = depth;
        s.Color = color ?? Color.White;
        return s;
    }

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Screen pixel of a point in UI units (origin at the centre, y up).</summary>
    public static Vector2 ScreenOf(float x, float y) => new(640 + x, 360 + y);

    public void MoveTo(float x, float y)
    {
        var p = ScreenOf(x, y);
        Input.MoveMouse(p.X, p.Y);
    }

    /// <summary>Presses and releases the left button at a UI point, one frame each.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Input.PressMouse();
        Step();
        Input.ReleaseMouse();
        Step();
    }

    public void Dispose()
    {
        InputSystem.Detach();
        World.Shutdown();
    }
}
