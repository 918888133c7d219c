using Skeinwork.Engine.Logging;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>The engine log lines written while it is alive.</summary>
public sealed class LogLines : IDisposable
{
    private readonly List<(string Text, LogLevel Level)> _lines = new();

    public LogLines() => Log.MessageReceived += OnMessage;

    public List<(string Text, LogLevel Level)> All
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    public bool Has(Func<string, bool> match, LogLevel level) => All.Any(l => l.Level == level && match(l.Text));

    public int Count(string text) => All.Count(l => l.Text == text);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level)
    {
        lock (_lines) _lines.Add((text, level));
    }
}
