namespace Skeinwork.LuaRunner;

/// <summary>Where the prompt reads its lines: an editing terminal, or plain standard input.</summary>
public interface ILineReader
{
    /// <summary>The next line, shown after <paramref name="prompt"/>; null at the end of the input.</summary>
    string? ReadLine(string prompt);

    /// <summary>Keeps a finished chunk in the history.</summary>
    void Remember(string chunk);
}
