using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Skeinwork.Engine.Core;

/// <summary>
/// Splits the frames' time into <see cref="FramePhase"/>s while something shows it (the frame-rate readout):
/// the frame loop marks where each phase starts and ends, and a phase entered inside another pauses it, so
/// every tick of the clock lands in one phase at most. With no reader the marks cost one static read.
/// Per thread: each world steps on its own, and so is measured on its own.
/// </summary>
public static class FrameCost
{
    private const int Phases = 4;
    private static int _readers;

    private sealed class Meter
    {
        public int Readers;
        public readonly long[] Spent = new long[Phases];
        public readonly FramePhase[] Stack = new FramePhase[64];
        public int Depth;
        public long Mark;
        public long FrameStart;
        public bool InFrame;
        public FrameCostSample Last;
        public long Frames;
    }

    [ThreadStatic] private static Meter? _meter;

    private static readonly ConcurrentDictionary<Type, bool> UiTypes = new();

    /// <summary>Whether this thread's frames are being measured.</summary>
    public static bool IsMeasuring => _readers > 0 && _meter is { Readers: > 0 };

    /// <summary>The last whole frame measured on this thread.</summary>
    public static FrameCostSample Last => _meter?.Last ?? default;

    /// <summary>Frames measured on this thread so far.</summary>
    public static long FramesMeasured => _meter?.Frames ?? 0;

    /// <summary>Starts measuring this thread's frames (for each reader, until it calls <see cref="RemoveReader"/>).</summary>
    public static void AddReader()
    {
        var m = _meter ??= new Meter();
        if (m.Readers++ == 0)
        {
            m.Depth = 0;
            m.InFrame = false;
        }
        Interlocked.Increment(ref _readers);
    }

    public static void RemoveReader()
    {
        var m = _meter;
        if (m == null || m.Readers == 0) return;
        m.Readers--;
        Interlocked.Decrement(ref _readers);
    }

    /// <summary>Enters a phase; true when measured, and then <see cref="Exit"/> must follow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enter(FramePhase phase) => _readers > 0 && EnterMeasured(phase);

    private static bool EnterMeasured(FramePhase phase)
    {
        var m = _meter;
        if (m == null || m.Readers == 0 || !m.InFrame || m.Depth == m.Stack.Length) return false;
        long now = Stopwatch.GetTimestamp();
        if (m.Depth > 0) m.Spent[(int)m.Stack[m.Depth - 1]] += now - m.Mark;
        m.Stack[m.Depth++] = phase;
        m.Mark = now;
        return true;
    }

    /// <summary>Leaves the phase last entered (when <see cref="Enter"/> said it was measured).</summary>
    public static void Exit()
    {
        var m = _meter;
        if (m == null || m.Depth == 0) return;
        long now = Stopwatch.GetTimestamp();
        m.Spent[(int)m.Stack[--m.Depth]] += now - m.Mark;
        m.Mark = now;
    }

    /// <summary>The phase a component's own hooks count in: the widgets' is UI; others' time is the frame's own.</summary>
    public static bool IsUi(Type componentType) =>
        UiTypes.GetOrAdd(componentType, static t => t.Namespace is { } ns && ns.StartsWith("Skeinwork.Engine.UI", StringComparison.Ordinal));

    internal static void BeginFrame()
    {
        if (_readers == 0) return;
        var m = _meter;
        if (m == null || m.Readers == 0) return;
        Array.Clear(m.Spent);
        m.Depth = 0;
        m.InFrame = true;
        m.FrameStart = m.Mark = Stopwatch.GetTimestamp();
    }

    internal static void EndFrame()
    {
        var m = _meter;
        if (m == null || !m.InFrame) return;
        m.InFrame = false;
        long now = Stopwatch.GetTimestamp();
        while (m.Depth > 0) Exit();
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        m.Last = new FrameCostSample(Ms(m.Spent[0]), Ms(m.Spent[1]), Ms(m.Spent[2]), Ms(m.Spent[3]), Ms(now - m.FrameStart));
        m.Frames++;
    }
}
