using Skeinwork.Engine.Logging;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(string Text, LogLevel Level)> Lines { get; } = new();

    public LogCapture() => Log.MessageReceived += OnLine;

    private void OnLine(string text, string stackTrace, LogLevel level)
    {
        lock (Lines) Lines.Add((text, level));
    }

    public void Dispose() => Log.MessageReceived -= OnLine;
}
