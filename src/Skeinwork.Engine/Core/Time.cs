namespace Skeinwork.Engine.Core;

/// <summary>The current world's clock, for code that has no world at hand.</summary>
public static class Time
{
    private static FrameTime Clock => World.Current?.Time ?? throw new InvalidOperationException("no world is running");

    public static float DeltaTime => (float)Clock.DeltaTime;
    public static float UnscaledDeltaTime => (float)Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => (float)Clock.FixedDeltaTime;
    public static float GameTime => (float)Clock.GameTime;
    public static float RealTimeSinceStartup => (float)Clock.RealTimeSinceStartup;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => (float)Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
