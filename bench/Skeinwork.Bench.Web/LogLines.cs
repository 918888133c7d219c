using System.Diagnostics;
using Skeinwork.Bench.Shared;
using Skeinwork.Engine.Logging;
using Skeinwork.Net;

namespace Skeinwork.Bench.Web;

public sealed record LogResult(double MeanMs, double P99Ms, double MaxMs, double BaselineMeanMs, long FileBytes, int Collections);

public static class LogLines
{
    /// <summary>
    /// The main thread's time per frame for writing lines to the engine log, with the log manager receiving, the
    /// world stepped at a window's pace between frames.
    /// </summary>
    public static LogResult Measure(BenchRig rig, int lines, int perFrame)
    {
        var baseline = Frames(rig, lines, perFrame);
        var manager = TavroLogManager.Instance!;
        manager.Initlize();
        int gcBefore = GC.CollectionCount(0);
        var with = Frames(rig, lines, perFrame);
        int collections = GC.CollectionCount(0) - gcBefore;
        manager.WriteLogList();
        manager.WaitForFile();
        long bytes = new FileInfo(manager.logFilePath).Length;
        manager.Destroy();
        rig.World.Step(FramePacer.FrameSeconds);
        with.Sort();
        return new LogResult(with.Average(), with[(int)(with.Count * 0.99)], with[^1], baseline.Average(), bytes, collections);
    }

    private static List<double> Frames(BenchRig rig, int lines, int perFrame)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        var pacer = new FramePacer();
        for (int done = 0; done < lines; done += perFrame)
        {
            pacer.Frame(() =>
            {
                sw.Restart();
                for (int i = 0; i < perFrame; i++) Log.Info("player 1234 moved a piece to square " + (done + i) + " in room 7");
                times.Add(sw.Elapsed.TotalMilliseconds);
                rig.World.Step(FramePacer.FrameSeconds);
            });
        }
        return times;
    }
}
