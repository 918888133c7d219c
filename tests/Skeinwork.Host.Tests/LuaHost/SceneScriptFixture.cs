/*
 * Builds the surroundings for tests that run scripts against scenes and UI. The constructor swaps
 * the process-wide settings and folders for its own, creates the world, attaches drawing and
 * input, adds the managers, and then starts Lua and lets a script build the UI root. Tests then
 * drive it by running code, stepping frames, clicking and writing bundles. Because the swapped
 * values are static, two fixtures alive at once would disturb each other, and Dispose is needed to
 * put them back.
 */
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Lua;
using Skeinwork.LuaHost;
using Skeinwork.Resources;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>
/// A stepping world with the managers a sub-game meets: the Lua manager (real LuaJIT), the resource and panel
/// managers, the per-game resources, a UI root with camera and event system, headless drawing and simulated input,
/// and masked part bundles written into a temporary content root.
/// </summary>
internal sealed class SceneScriptFixture : IDisposable
{
    public const string Key = "p4nel-K3y_for+tests";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-scene-" + Guid.NewGuid().ToString("N"));
    private readonly (string Data, string Content) _savedFolders;
    private readonly HostSettings? _savedSettings;

    public SceneScriptFixture()
    {
        _savedFolders = (Application.DataFolder, Application.ContentFolder);
        // Has to be read before the next statement replaces the current settings. Null means none
        // were loaded.
        _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + Key + "\"}");
        Application.DataFolder = Path.Combine(_root, "data");
        Application.ContentFolder = Path.Combine(_root, "content");
        Directory.CreateDirectory(Application.ContentFolder);
        AppFacade.ResetForTests();
        Engine.Content.ComponentKinds.RegisterAssembly(typeof(LuaBehaviour).Assembly);
        AppConst.PlatformIntPtrSize = 64;
        World = new World();
        Screen.SetSize(1280, 720);
        var drawer = new SceneDrawer(new HeadlessRenderer(1280, 720));
        World.DrawPhase += w => drawer.Draw(w);
        InputSystem.Attach(World, Input);
        // Created before the first AddManager call, since the facade attaches managers to the
        // object of this name.
        new SceneObject(World, "GameManager");
        LuaManager = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        Resources = AppFacade.Instance.AddManager<TavroResourceManager>(ManagerName.Resource);
        Panels = AppFacade.Instance.AddManager<TavroPanelManager>(ManagerName.Panel);
        GameRes = new SceneObject(World, "GameRes").AddComponent<TavroGameResManager>();
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        // InitStart loads Main.lua and calls Main, so an empty one is enough to open the state for
        // the script that follows.
        File.WriteAllText(hall + "Main.lua", "function Main() end");
        LuaManager.InitStart();
        // The manual height of 720 equals the screen height set above, so one UI unit is one
        // pixel, which the arithmetic in Click relies on.
        Lua.DoString("""
            uiRoot = SceneObject.New("UI Root")
            uiRoot:AddComponent("UIRoot").manualHeight = 720
            uiRoot:AddComponent("Panel")
            local cam = SceneObject.New("Camera")
            cam.transform:SetParent(uiRoot.transform, false)
            local camera = cam:AddComponent("Camera")
            camera.nearClipPlane = -10
            cam:AddComponent("EventSystem")
            """);
    }

    public World World { get; }

    public SimulatedInput Input { get; } = new();

    public TavroLuaManager LuaManager { get; }

    public TavroResourceManager Resources { get; }

    public TavroPanelManager Panels { get; }

    public TavroGameResManager GameRes { get; }

    /// <summary>
    /// Initialized before the constructor body runs, so it already exists while the managers are
    /// being set up.
    /// </summary>
    public LogCapture Log { get; } = new();

    /// <summary>
    /// Asks the manager each time instead of keeping the state, so it still gives the current one
    /// after a reopen. It must not be used once the manager is closed.
    /// </summary>
    public LuaState Lua => LuaManager.LuaState!;

    public void Run(string code) => Lua.DoString(code);

    public object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (bundle loads finish on a worker thread).</summary>
    public int StepUntil(Func<bool> done, string what, double dt = 1.0 / 60)
    {
        // The limit is 20 s of real time, not a number of frames, because the worker's speed has
        // nothing to do with how fast the frames are stepped.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited for " + what);
            Thread.Sleep(1);
            World.Step(dt);
            frames++;
        }
        return frames;
    }

    /// <summary>Presses and releases the left button at a UI point (origin at the centre, y up), a frame each.</summary>
    public void Click(float x, float y)
    {
        // Shifts a point measured from the centre by half of the 1280 x 720 screen: (100, -50)
        // becomes (740, 310).
        Input.MoveMouse(640 + x, 360 + y);
        Input.PressMouse();
        // The press gets a frame of its own. Without this step, press and release would fall into
        // the same frame.
        Step();
        Input.ReleaseMouse();
        Step();
    }

    /// <summary>Writes a masked bundle of one template at the content root + rel + the bundle extension.</summary>
    public string WriteTemplateBundle(string rel, string templateName, string json)
    {
        // For example, "Game_1/ui/Panel" becomes that path under the data path with .orbpack at
        // the end. The caller gives no extension.
        var path = global::Skeinwork.Util.Util.DataPath + rel + AppConst.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Mp3.ABWav(new BundleWriter().AddTemplate(templateName, json).ToBytes()));
        return path;
    }

    public void Dispose()
    {
        Log.Dispose();
        InputSystem.Detach();
        // Shut down while the test folders are still set, so that components being destroyed do
        // not see the restored ones.
        World.Shutdown();
        (Application.DataFolder, Application.ContentFolder) = _savedFolders;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        // A file that is still held open must not fail a test that has passed, so an IOException
        // is ignored and the folder stays behind. Other exceptions still get through.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
