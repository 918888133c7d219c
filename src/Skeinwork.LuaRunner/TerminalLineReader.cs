using System.Text;

namespace Skeinwork.LuaRunner;

/// <summary>
/// Lines typed at a terminal with editing (arrows, Home/End, word moves) and the history of earlier chunks (Up/Down).
/// The line is redrawn in place after every key; one longer than the terminal scrolls sideways around the cursor.
/// </summary>
public sealed class TerminalLineReader : ILineReader
{
    // Shown in place of the line breaks of a recalled chunk of several lines; the chunk keeps its real breaks.
    private const char LineBreakMark = '\u21B5';

    private readonly LineEditBuffer _buffer = new();
    private readonly TextWriter _out;
    private int _viewStart;
    private bool _ended;

    public TerminalLineReader() => _out = Console.Out;

    /// <summary>True when standard input and output are a terminal that can edit lines.</summary>
    public static bool IsSupported =>
        !Console.IsInputRedirected && !Console.IsOutputRedirected
        && Environment.GetEnvironmentVariable("TERM") is { Length: > 0 } term && term != "dumb";

    public string? ReadLine(string prompt)
    {
        if (_ended) return null;
        _buffer.Begin();
        _viewStart = 0;
        Render(prompt);
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            switch (_buffer.Apply(key))
            {
                case LineEditOutcome.Submitted:
                    Render(prompt, cursorAtEnd: true);
                    _out.Write("\r\n");
                    return _buffer.Text;
                case LineEditOutcome.Ended:
                    _ended = true;
                    _out.Write("\r\n");
                    return null;
            }
            Render(prompt);
        }
    }

    public void Remember(string chunk) => _buffer.Remember(chunk);

    private static int Columns()
    {
        try
        {
            return Console.WindowWidth is > 0 and var w ? w : 80;
        }
        catch (IOException)
        {
            return 80;
        }
    }

    private void Render(string prompt, bool cursorAtEnd = false)
    {
        var text = _buffer.Text.Replace('\n', LineBreakMark);
        var cursor = cursorAtEnd ? text.Length : _buffer.Cursor;
        var room = Math.Max(8, Columns() - TerminalCells.Of(prompt) - 1);
        if (cursor < _viewStart) _viewStart = cursor;
        while (_viewStart < cursor && TerminalCells.Of(text, _viewStart, cursor) > room) _viewStart++;
        var end = _viewStart;
        var used = 0;
        while (end < text.Length && used + TerminalCells.At(text, end) <= room) used += TerminalCells.At(text, end++);
        var line = new StringBuilder("\r").Append(prompt).Append(text, _viewStart, end - _viewStart).Append("\u001b[K");
        var back = TerminalCells.Of(text, cursor, end);
        if (back > 0) line.Append("\u001b[").Append(back).Append('D');
        _out.Write(line.ToString());
        _out.Flush();
    }
}
