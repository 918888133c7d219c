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
    window.Run(world, options.Frames, shown: w =>
    {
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
