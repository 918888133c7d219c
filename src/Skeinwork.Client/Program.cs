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
    options = ClientOptions.Parse(args);
    if (options.LaunchData != null) Skeinwork.Bridges.LaunchData.Set(options.LaunchData);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("skeinwork: " + e.Message);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}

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
    var world = new World();
    world.FollowApplication();
    window.Attach(world);
    if (options.LuaCheck) return LuaCheck.Run(world);
    if (options.Gallery)
    {
        world.RegisterScene(Gallery.SceneName, Gallery.Build);
        world.LoadScene(Gallery.SceneName);
    }
    else
    {
        FirstScene.Prepare();
        Skeinwork.Framework.AppConst.ChannelSource = new Skeinwork.Bridges.JavaChannelSource();
        world.RegisterScene(FirstScene.SceneName, w => FirstScene.Load(w));
        world.LoadScene(FirstScene.SceneName);
    }
    int exit = 0;
    window.Run(world, options.Frames, w =>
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
