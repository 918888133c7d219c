using RadLine;
using Spectre.Console;

namespace Skeinwork.LuaRunner;

/// <summary>Lines typed at a terminal with editing (arrows, Home/End, word moves) and the history of earlier chunks (Up/Down).</summary>
public sealed class TerminalLineReader : ILineReader
{
    private readonly ChangingPrompt _prompt = new();
    private readonly LineEditor _editor;

    public TerminalLineReader()
    {
        _editor = new LineEditor(AnsiConsole.Console) { Prompt = _prompt };
        // One line at a time: Up and Down walk the history as in a shell.
        _editor.KeyBindings.Add<PreviousHistoryCommand>(ConsoleKey.UpArrow);
        _editor.KeyBindings.Add<NextHistoryCommand>(ConsoleKey.DownArrow);
        _editor.KeyBindings.Add(ConsoleKey.D, ConsoleModifiers.Control, () => new EndCommand(this));
    }

    private bool _ended;

    /// <summary>Ctrl+D on an empty line ends the input, as at a shell.</summary>
    private sealed class EndCommand : LineEditorCommand
    {
        private readonly TerminalLineReader _owner;

        public EndCommand(TerminalLineReader owner) => _owner = owner;

        public override void Execute(LineEditorContext context)
        {
            if (context.Buffer.Content.Length > 0) return;
            _owner._ended = true;
            context.Submit(SubmitAction.Submit);
        }
    }

    private sealed class ChangingPrompt : ILineEditorPrompt
    {
        public string Text { get; set; } = "> ";

        public (Markup Markup, int Margin) GetPrompt(ILineEditorState state, int line) => (new Markup(Markup.Escape(Text)), 0);
    }

    /// <summary>True when standard input and output are a terminal that can edit lines.</summary>
    public static bool IsSupported => !Console.IsInputRedirected && !Console.IsOutputRedirected && LineEditor.IsSupported(AnsiConsole.Console);

    public string? ReadLine(string prompt)
    {
        if (_ended) return null;
        _prompt.Text = prompt;
        var line = _editor.ReadLine(CancellationToken.None).GetAwaiter().GetResult();
        return _ended ? null : line;
    }

    // The editor keeps every line it submits in its history already; a chunk of one line would be there twice.
    public void Remember(string chunk)
    {
        if (chunk.Contains('\n')) _editor.History.Add(chunk);
    }
}
