using Skeinwork.Engine.Logging;

namespace Skeinwork.Host.Tests.Net;

/// <summary>Collects engine log lines written while it is alive (other tests may write too: match on text).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogLevel Level)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogLevel Level)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    public bool Has(string text, LogLevel level) => Lines.Any(l => l.Text == text && l.Level == level);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level)
    {
        lock (_lines) _lines.Add((text, level));
    }
}
