using System.Diagnostics;
using Raylib_cs;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// The desktop window: opens it (after checking there is a display), installs the window's renderer, input,
/// sound, clipboard, image codec and screen capture into the engine, and runs a world's frames in it.
/// </summary>
public sealed class DesktopWindow : IDisposable, IDisplayMode
{
    private readonly WindowSettings _settings;
    private readonly HashSet<World> _attached = new();
    private World? _inputWorld;
    private bool _closed;

    // A frame rate the game set (Application.TargetFrameRate), applied at the start of the next frame; -1 for none.
    private int _requestedFrameRate = -1;

    private DesktopWindow(WindowSettings settings)
    {
        _settings = settings;
        Renderer = new RaylibRenderer();
        Input = new RaylibInputSource();
        Audio = new RaylibAudioDevice();
        Capture = new RaylibScreenCapture(Renderer);
        Drawer = new SceneDrawer(Renderer);
        ImageCodec.Current = new RaylibImageCodec();
        Clipboard.Current = new RaylibClipboard();
        AudioSystem.Device = Audio;
        ScreenCapture.Current = Capture;
        DisplayMode.Current = this;
        Screen.SetSize(Renderer.Width, Renderer.Height);
        TargetFrameRate = Math.Max(0, settings.TargetFrameRate);
        Application.TargetFrameRateSet += OnTargetFrameRateSet;
    }

    // 0 or less paces to nothing: frames run as fast as they can.
    private void OnTargetFrameRateSet(int fps) => Volatile.Write(ref _requestedFrameRate, Math.Max(0, fps));

    /// <summary>The frame rate the window paces itself to now.</summary>
    public int TargetFrameRate { get; private set; }

    public RaylibRenderer Renderer { get; }

    public RaylibInputSource Input { get; }

    public RaylibAudioDevice Audio { get; }

    public RaylibScreenCapture Capture { get; }

    public SceneDrawer Drawer { get; }

    /// <summary>From the process's start to the first frame on the screen.</summary>
    public TimeSpan FirstFrameAfterStart { get; private set; }

    /// <summary>Frames shown since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Why no window can open here; null when a display is available.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start a desktop session, or run under xvfb-run -a)";
    }

    /// <summary>Opens the window; <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopWindow Open(WindowSettings settings)
    {
        var problem = DisplayProblem();
        if (problem != null) throw new DisplayUnavailableException(problem);
        RaylibLog.Install();
        ConfigFlags flags = 0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title ?? "");
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened on this display");
        // Escape is the Back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFrameRate));
        if (settings.MinWidth > 0 || settings.MinHeight > 0) Raylib.SetWindowMinSize(Math.Max(1, settings.MinWidth), Math.Max(1, settings.MinHeight));
        if (settings.Fullscreen) Raylib.ToggleFullscreen();
        Log.Info($"window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(settings.Fullscreen ? " full screen" : "")}, target {settings.TargetFrameRate} fps");
        return new DesktopWindow(settings);
    }

    public string Title
    {
        set => Raylib.SetWindowTitle(value ?? "");
    }

    public void ToggleFullscreen() => Raylib.ToggleFullscreen();

    public void SetSize(int width, int height)
    {
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        Screen.SetSize(Renderer.Width, Renderer.Height);
    }

    /// <summary>Sizes the window (leaving or entering full screen first), then the drawing surface follows.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        SetSize(width, height);
    }

    /// <summary>Levels 0 and 1 sample textures by nearest pixel, higher levels smoothly.</summary>
    public void SetQualityLevel(int level) => Renderer.SmoothTextures = level >= 2;


    /// <summary>The smallest size the player can make the window.</summary>
    public void SetMinimumSize(int width, int height) => Raylib.SetWindowMinSize(Math.Max(1, width), Math.Max(1, height));

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = Math.Max(0, fps);
        Raylib.SetTargetFPS(TargetFrameRate);
    }

    /// <summary>Makes the world read this window's input and draw into it.</summary>
    public void Attach(World world)
    {
        InputSystem.Attach(world, Input);
        _inputWorld = world;
        if (_attached.Add(world)) world.DrawPhase += Draw;
    }

    private void Draw(World world) => Drawer.Draw(world);

    /// <summary>
    /// Draws the world as it stands with a line of text over it and shows it, taking the window's events: for a game
    /// whose scripts are stopped in the middle of a frame (by a debugger), so the window keeps answering.
    /// </summary>
    public void RedrawPaused(World world, string text)
    {
        if (_closed || world.IsShutDown) return;
        ScreenOverlay.Text(text, new Rendering.Rect(12, 12, Math.Max(100, Renderer.Width - 24), 32), 22, new Mathematics.Color(1f, 0.85f, 0.2f));
        Drawer.Draw(world);
        Renderer.Present();
    }

    /// <summary>
    /// Runs frames until the window is closed, the world asks to quit, or <paramref name="maxFrames"/> frames (when
    /// above 0) have run. <paramref name="beforeLastShown"/> runs after the last frame was drawn and before it is
    /// shown (to capture it). The world is shut down at the end.
    /// </summary>
    /// <param name="shown">Picks the world a frame steps and shows (an error screen over the game, say); the given one when null.</param>
    public void Run(World world, int maxFrames = 0, Action<World>? beforeLastShown = null, Func<World, World>? shown = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        while (!_closed)
        {
            int requested = Interlocked.Exchange(ref _requestedFrameRate, -1);
            if (requested >= 0 && requested != TargetFrameRate) SetTargetFrameRate(requested);
            bool closing = Raylib.WindowShouldClose() || world.QuitRequested;
            double now = clock.Elapsed.TotalSeconds;
            double dt = first ? 1.0 / Math.Max(1, _settings.TargetFrameRate) : now - last;
            last = now;
            first = false;
            if (Raylib.IsWindowResized()) Screen.SetSize(Renderer.Width, Renderer.Height);
            var at = Raylib.GetWindowPosition();
            Screen.DesktopOrigin = ((int)at.X, (int)at.Y);
            // A minimised window is the desktop's "application in the background".
            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != world.IsPaused) world.SetPaused(minimised);
            var current = shown?.Invoke(world) ?? world;
            if (current != _inputWorld) Attach(current);
            if (!closing && !current.IsShutDown) current.Step(dt);
            Audio.Update();
            FrameCount++;
            bool lastFrame = closing || (maxFrames > 0 && FrameCount >= maxFrames) || world.QuitRequested;
            if (lastFrame && beforeLastShown != null && !closing)
            {
                try
                {
                    beforeLastShown(world);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            Renderer.Present();
            if (FrameCount == 1)
            {
                FirstFrameAfterStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"first frame shown {FirstFrameAfterStart.TotalMilliseconds:0} ms after the process started");
            }
            if (lastFrame) break;
        }
        if (!world.IsShutDown) world.Shutdown();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Application.TargetFrameRateSet -= OnTargetFrameRateSet;
        InputSystem.Detach();
        ScreenCapture.Current = null;
        if (DisplayMode.Current == this) DisplayMode.Current = null;
        Clipboard.Current = new MemoryClipboard();
        AudioSystem.Device = new SilentAudioDevice();
        Renderer.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
    }
}
