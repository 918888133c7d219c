using Skeinwork.Bridges;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>
/// A client as the scripts see it: build settings, a world with headless drawing and input, the "GameManager"
/// object, a running Lua manager and a fresh desktop device side (a new one is a restart of the client).
/// </summary>
public sealed class BridgeWorld : IDisposable
{
    private readonly string _savedData = Application.DataFolder;
    private readonly string _savedContent = Application.ContentFolder;
    private readonly HostSettings? _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
    private readonly string _savedHttp = AppConst.HTTP_URL;
    private readonly SimulatedInput _input = new();

    public BridgeWorld(string root, string settingsJson, IDeviceActivity? activity = null)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, "content"));
        Application.DataFolder = Path.Combine(root, "data");
        Application.ContentFolder = Path.Combine(root, "content");
        HostSettings.Current = HostSettings.Parse(settingsJson);
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        World = new World();
        var drawer = new SceneDrawer(new HeadlessRenderer(1280, 720));
        Screen.SetSize(1280, 720);
        World.DrawPhase += w => drawer.Draw(w);
        InputSystem.Attach(World, _input);
        new SceneObject(World, "GameManager");
        DeviceActivity.currentActivity = activity ?? new DesktopActivity();
        Lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", "function Main() end");
        Lua.InitStart();
    }

    public string Root { get; }

    public World World { get; }

    public TavroLuaManager Lua { get; }

    public LuaState State => Lua.LuaState!;

    public void Run(string code) => State.DoString(code);

    /// <summary>The expression's first value; null when it gives none.</summary>
    public object? Eval(string expr) => State.DoString("return " + expr) is { Length: > 0 } r ? r[0] : null;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1.0 / 60);
    }

    /// <summary>Steps frames, letting answers from other threads arrive, until the condition holds (or fails after 10 s).</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Presses and releases the left button at a UI point (origin at the screen's centre, y up).</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        _input.MoveMouse(640 + at.X, 360 + at.Y);
        _input.PressMouse();
        Step();
        _input.ReleaseMouse();
        Step();
    }

    /// <summary>Presses and releases a key before the next frame, then steps that frame.</summary>
    public void Tap(KeyCode key)
    {
        _input.KeyDown(key);
        _input.KeyUp(key);
        Step();
    }

    public void Dispose()
    {
        InputSystem.Detach();
        World.Shutdown();
        DeviceActivity.currentActivity = null!;
        Application.DataFolder = _savedData;
        Application.ContentFolder = _savedContent;
        AppConst.HTTP_URL = _savedHttp;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
    }
}
