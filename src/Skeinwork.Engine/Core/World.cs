namespace Skeinwork.Engine.Core;

/// <summary>
/// The running engine: scene objects, time, step-wise tasks and the frame loop.
/// One is current per process; tests make their own and step it with a virtual clock.
/// </summary>
public sealed partial class World
{
    private static World? _current;

    /// <summary>The world made last; null before any.</summary>
    public static World? Current => _current;

    /// <summary>Work handed over from other threads, drained once a frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public World()
    {
        _current = this;
    }
}
