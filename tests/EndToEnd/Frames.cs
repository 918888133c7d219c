using Skeinwork.Engine.Core;

namespace Skeinwork.EndToEnd;

/// <summary>Steps a world's frames until a condition holds, for at most thirty seconds.</summary>
public static class Frames
{
    /// <summary>Throws on time-out, naming what was awaited and, when a log is given, its last lines.</summary>
    public static void Until(World world, Func<bool> done, string what, List<string>? log = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                if (log == null) throw new TimeoutException("waited for " + what);
                string tail;
                lock (log) tail = string.Join("\n", log.TakeLast(25));
                throw new TimeoutException("waited for " + what + "\n" + tail);
            }
            Thread.Sleep(2);
            world.Step(0.02);
        }
    }
}
