namespace Skeinwork.Engine.Logging;

/// <summary>Receives every line written to the engine log.</summary>
public delegate void LogMessageHandler(string text, string stackTrace, LogLevel level);
