using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>One window for the whole test run (a process can hold only one); null without a display.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public WindowFixture()
    {
        if (DesktopWindow.DisplayProblem() != null) return;
        Window = DesktopWindow.Open(new WindowSettings { Width = Width, Height = Height, TargetFrameRate = 0, Resizable = false, Title = "Skeinwork tests" });
    }

    public DesktopWindow? Window { get; }

    /// <summary>Steps a world for some frames in the window and returns the capture of the last one.</summary>
    public DecodedImage Draw(World world, int frames = 3)
    {
        var w = Window ?? throw new InvalidOperationException("no window");
        DecodedImage? image = null;
        for (int i = 0; i < frames; i++)
        {
            world.Step(1.0 / 60);
            if (i == frames - 1) image = w.Capture.Capture();
            w.Renderer.Present();
        }
        return image!;
    }

    public void Dispose() => Window?.Dispose();
}
