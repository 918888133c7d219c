namespace Skeinwork.LuaRunner;

/// <summary>
/// The line being typed at the prompt and the history of earlier chunks: the keys of a shell's line editor
/// (Left/Right, Ctrl+Left/Right by word, Home/End and Ctrl+A/E, Backspace/Delete, Ctrl+U/K, Up/Down through the
/// history, Ctrl+D on an empty line to end), without any terminal output.
/// </summary>
public sealed class LineEditBuffer
{
    /// <summary>Most chunks the history keeps; the oldest go first.</summary>
    public const int HistoryLimit = 500;

    private readonly List<string> _history = [];
    private System.Text.StringBuilder _text = new();
    private int _historyAt;
    private string _draft = "";

    public string Text => _text.ToString();

    /// <summary>The cursor as an index into <see cref="Text"/>.</summary>
    public int Cursor { get; private set; }

    public IReadOnlyList<string> History => _history;

    /// <summary>Starts a new empty line, the history walk back at its end.</summary>
    public void Begin()
    {
        _text.Clear();
        Cursor = 0;
        _historyAt = _history.Count;
        _draft = "";
    }

    /// <summary>Adds a chunk to the history unless it repeats the last one.</summary>
    public void Remember(string chunk)
    {
        if (chunk.Length == 0 || (_history.Count > 0 && _history[^1] == chunk)) return;
        _history.Add(chunk);
        if (_history.Count > HistoryLimit) _history.RemoveAt(0);
        _historyAt = _history.Count;
    }

    public LineEditOutcome Apply(ConsoleKeyInfo key)
    {
        var ctrl = (key.Modifiers & ConsoleModifiers.Control) != 0;
        switch (key.Key)
        {
            case ConsoleKey.Enter:
                return LineEditOutcome.Submitted;
            case ConsoleKey.LeftArrow:
                Cursor = ctrl ? WordStartBefore(Cursor) : StepBack(Cursor);
                return LineEditOutcome.Editing;
            case ConsoleKey.RightArrow:
                Cursor = ctrl ? WordEndAfter(Cursor) : StepForward(Cursor);
                return LineEditOutcome.Editing;
            case ConsoleKey.Home:
                Cursor = 0;
                return LineEditOutcome.Editing;
            case ConsoleKey.End:
                Cursor = _text.Length;
                return LineEditOutcome.Editing;
            case ConsoleKey.Backspace:
                if (Cursor > 0) Remove(StepBack(Cursor), Cursor);
                return LineEditOutcome.Editing;
            case ConsoleKey.Delete:
                if (Cursor < _text.Length) Remove(Cursor, StepForward(Cursor));
                return LineEditOutcome.Editing;
            case ConsoleKey.UpArrow:
                Recall(-1);
                return LineEditOutcome.Editing;
            case ConsoleKey.DownArrow:
                Recall(+1);
                return LineEditOutcome.Editing;
            case ConsoleKey.Tab:
                Insert("  ");
                return LineEditOutcome.Editing;
        }
        if (ctrl)
        {
            switch (key.Key)
            {
                case ConsoleKey.A: Cursor = 0; break;
                case ConsoleKey.E: Cursor = _text.Length; break;
                case ConsoleKey.B: Cursor = StepBack(Cursor); break;
                case ConsoleKey.F: Cursor = StepForward(Cursor); break;
                case ConsoleKey.U: Remove(0, Cursor); break;
                case ConsoleKey.K: Remove(Cursor, _text.Length); break;
                case ConsoleKey.D:
                    if (_text.Length == 0) return LineEditOutcome.Ended;
                    if (Cursor < _text.Length) Remove(Cursor, StepForward(Cursor));
                    break;
            }
            return LineEditOutcome.Editing;
        }
        if (key.KeyChar != '\0' && !char.IsControl(key.KeyChar)) Insert(key.KeyChar.ToString());
        return LineEditOutcome.Editing;
    }

    /// <summary>Text typed at the cursor (a pasted run of characters arrives key by key, or at once here).</summary>
    public void Insert(string s)
    {
        _text.Insert(Cursor, s);
        Cursor += s.Length;
    }

    private void Remove(int from, int to)
    {
        _text.Remove(from, to - from);
        Cursor = from;
    }

    // Up goes to older chunks, Down back to newer ones and at last to the line being typed before the walk began.
    private void Recall(int step)
    {
        var to = _historyAt + step;
        if (to < 0 || to > _history.Count) return;
        if (_historyAt == _history.Count) _draft = Text;
        _historyAt = to;
        _text = new System.Text.StringBuilder(to == _history.Count ? _draft : _history[to]);
        Cursor = _text.Length;
    }

    // A surrogate pair is one character for the cursor.
    private int StepBack(int at) => at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : at - 1;

    private int StepForward(int at) => at >= _text.Length ? _text.Length : at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : at + 1;

    private static bool IsWord(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private int WordStartBefore(int at)
    {
        while (at > 0 && !IsWord(_text[at - 1])) at--;
        while (at > 0 && IsWord(_text[at - 1])) at--;
        return at;
    }

    private int WordEndAfter(int at)
    {
        while (at < _text.Length && !IsWord(_text[at])) at++;
        while (at < _text.Length && IsWord(_text[at])) at++;
        return at;
    }
}
