using Skeinwork.Framework;
using Skeinwork.Client;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Startup;

ClientOptions options;
try
{
    var parsed = ClientOptions.Parse(args);
    if (parsed == null)
    {
        Console.Write(ClientOptions.Help);
        return 0;
    }
    options = parsed;
    if (options.LaunchData != null) Skeinwork.Bridges.LaunchData.Set(options.LaunchData);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("skeinwork: " + e.Message);
    Console.Error.Write(ClientOptions.Help);
    return 2;
}

Application.ContentFolder = options.ContentDir;
Application.DataFolder = options.DataDir;
if (options.ProfileSeconds > 0)
    Skeinwork.LuaHost.TavroLuaManager.Profiling = new Skeinwork.LuaHost.Profiling.ProfileRequest(options.ProfileSeconds,
        Path.GetFullPath(options.ProfileOut ?? Skeinwork.LuaHost.Profiling.ProfileRequest.NewFolder(Path.Combine(options.DataDir, "Profiles"))));
// The build settings, component kinds and fonts are read while the window opens (so that preparation must
// stay free of window, drawing and scene work).
var prepared = options.Gallery ? null : Task.Run(FirstScene.Prepare);

DesktopWindow window;
try
{
    window = DesktopWindow.Open(new WindowSettings
    {
        Width = options.Width,
        Height = options.Height,
        Fullscreen = options.Fullscreen,
        TargetFrameRate = options.TargetFrameRate,
        Title = "Skeinwork",
        MinWidth = options.MinWidth ?? 640,
        MinHeight = options.MinHeight ?? 480,
    });
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine("skeinwork: cannot open the window: " + e.Message);
    return 3;
}

using (window)
{
    Application.ContentFolder = options.ContentDir;
    Application.DataFolder = options.DataDir;
    Application.ScreenWidth = options.Width;
    Application.ScreenHeight = options.Height;
    Application.CreateFolders();
    Log.Info($"content folder {options.ContentDir}, data folder {options.DataDir}");
    using var errors = new ErrorScreen();
    DevelopmentLoop? dev = null;
    if (options.DevelopmentSource != null)
    {
        try
        {
            dev = new DevelopmentLoop(options.DevelopmentSource);
            Skeinwork.LuaHost.TavroLuaManager.DeveloperTools = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("skeinwork: --dev: " + e.Message);
            return 2;
        }
    }
    using var devLoop = dev;
    var world = new World();
    world.FollowApplication();
    Skeinwork.Lua.Debugging.ScriptDebugger? debugger = null;
    window.Attach(world);
    if (options.LuaCheck)
    {
        prepared?.GetAwaiter().GetResult();
        return LuaCheck.Run(world);
    }
    try
    {
        if (options.Gallery)
        {
            world.RegisterScene(Gallery.SceneName, Gallery.Build);
            world.LoadScene(Gallery.SceneName);
        }
        else
        {
            prepared!.GetAwaiter().GetResult();
            // The build settings arrive with the preparation; the window takes their smallest size from now on.
            if ((options.MinWidth == null || options.MinHeight == null) && HostSettings.IsLoaded)
            {
                var s = HostSettings.Current;
                window.SetMinimumSize(options.MinWidth ?? (int)s.GetInt64(ClientOptions.MinWidthSetting, 640),
                    options.MinHeight ?? (int)s.GetInt64(ClientOptions.MinHeightSetting, 480));
            }
            if (options.DebugPort is { } debugPort && (debugger = StartDebugger(debugPort, window, world, dev)) == null) return 2;
            Skeinwork.Framework.AppConst.ChannelSource = new Skeinwork.Bridges.JavaChannelSource();
            world.RegisterScene(FirstScene.SceneName, w => FirstScene.Load(w));
            world.LoadScene(FirstScene.SceneName);
        }
    }
    catch (Exception e)
    {
        // A start that fails shows why in the window instead of an empty one.
        Log.Uncaught("the client could not start: " + e.Message, e.ToString(), startFailed: true);
    }
    int exit = 0;
    using var attachedDebugger = debugger;
    window.Run(world, options.Frames, shown: w =>
    {
        debugger?.Poll();
        if (dev != null)
        {
            int before = dev.Attempts;
            dev.Pick(w);
            if (dev.Attempts != before) errors.Dismiss();
        }
        return errors.Pick(w);
    }, beforeLastShown: w =>
    {
        if (options.Screenshot == null) return;
        try
        {
            ScreenCapture.CaptureToFile(options.Screenshot, ScreenCapture.FormatOf(options.Screenshot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"the screenshot {options.Screenshot} could not be written: {e.Message}");
            exit = 4;
        }
    });
    return exit;
}

// The editor's debugger for the hall's scripts, when the build settings allow one: it follows every script state
// the Lua manager makes (a reload's too) and keeps the window drawing while the scripts are stopped.
static Skeinwork.Lua.Debugging.ScriptDebugger? StartDebugger(int port, DesktopWindow window, World world, DevelopmentLoop? dev)
{
    if (!HostSettings.IsLoaded || !string.Equals(HostSettings.Current.GetString(ClientOptions.AllowDebuggerSetting, "false"), "true", StringComparison.OrdinalIgnoreCase))
    {
        Console.Error.WriteLine($"skeinwork: --debug: this build does not allow a script debugger (build setting {ClientOptions.AllowDebuggerSetting})");
        return null;
    }
    Skeinwork.Lua.Debugging.ScriptDebugger debugger;
    try
    {
        debugger = Skeinwork.Lua.Debugging.ScriptDebugger.Listen(null, port);
    }
    catch (System.Net.Sockets.SocketException e)
    {
        Console.Error.WriteLine($"skeinwork: --debug: cannot listen on 127.0.0.1:{port}: {e.Message}");
        return null;
    }
    if (dev != null) debugger.SourceRoots.Add(dev.ScriptFolder);
    Skeinwork.LuaHost.TavroLuaManager.Created += debugger.Attach;
    debugger.WhileStopped = () => window.RedrawPaused(world, "paused in the debugger");
    Console.Error.WriteLine($"debugger listening on 127.0.0.1:{debugger.Port}");
    Log.Info($"script debugger listening on 127.0.0.1:{debugger.Port}");
    return debugger;
}
