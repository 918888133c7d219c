using System.Text;

namespace Skeinwork.Engine.Logging;

/// <summary>
/// Bounds how many warning and error lines one fault source writes: lines whose text is the same once numbers are
/// set aside count as one source, which may write <see cref="Burst"/> lines per <see cref="Window"/>; the rest are
/// dropped and counted, and the count becomes one line with the first warning or error after the window is over.
/// </summary>
internal sealed class LogRateLimiter
{
    // Sources remembered at once; past this the oldest windows are closed early.
    private const int MaxSources = 512;

    // Characters of a line that name its source.
    private const int KeyLength = 96;

    private readonly Dictionary<string, Source> _sources = new(StringComparer.Ordinal);
    private readonly Func<long> _now;

    public LogRateLimiter(Func<long>? nowMilliseconds = null) => _now = nowMilliseconds ?? (() => Environment.TickCount64);

    public int Burst { get; set; } = 50;

    public TimeSpan Window { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Whether the line may be written; <paramref name="reports"/> gets the lines that tell of what was dropped from
    /// sources whose window has ended. Call under the log's lock.
    /// </summary>
    public bool Allow(string text, List<string> reports)
    {
        long now = _now();
        long window = (long)Window.TotalMilliseconds;
        if (_sources.Count > 0) CloseEnded(now, window, reports, _sources.Count >= MaxSources);
        var key = KeyOf(text);
        if (!_sources.TryGetValue(key, out var s))
        {
            _sources[key] = new Source { Start = now, Written = 1 };
            return true;
        }
        if (s.Written < Burst)
        {
            s.Written++;
            return true;
        }
        s.Dropped++;
        return false;
    }

    private void CloseEnded(long now, long window, List<string> reports, bool full)
    {
        List<string>? ended = null;
        foreach (var (key, s) in _sources)
        {
            if (now - s.Start < window && !full) continue;
            (ended ??= new()).Add(key);
            if (s.Dropped > 0)
                reports.Add($"{s.Dropped} more lines like \"{key}\" were dropped in {(now - s.Start) / 1000.0:0.#} s");
        }
        if (ended != null)
            foreach (var k in ended) _sources.Remove(k);
    }

    private static string KeyOf(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, KeyLength));
        bool inNumber = false;
        foreach (char c in text)
        {
            if (b.Length >= KeyLength || c is '\n' or '\r') break;
            if (char.IsAsciiDigit(c))
            {
                if (!inNumber) b.Append('#');
                inNumber = true;
                continue;
            }
            inNumber = false;
            b.Append(c);
        }
        return b.ToString();
    }

    private sealed class Source
    {
        public long Start;
        public int Written;
        public int Dropped;
    }
}
