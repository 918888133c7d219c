using System.Collections.Concurrent;

namespace Skeinwork.Engine.Core;

/// <summary>
/// Hands work finished on other threads to the main thread, where the frame loop drains it at a fixed point.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public int Count => _pending.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _pending.Enqueue(work);
    }

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next drain.</summary>
    public int Drain()
    {
        int n = _pending.Count;
        int ran = 0;
        while (ran < n && _pending.TryDequeue(out var work))
        {
            ran++;
            try
            {
                work();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        return ran;
    }
}
