namespace Skeinwork.LuaRunner;

/// <summary>Lines from a reader (standard input that is not a terminal): prompts printed, no editing.</summary>
public sealed class PlainLineReader : ILineReader
{
    private readonly TextReader _input;

    public PlainLineReader(TextReader input) => _input = input;

    public string? ReadLine(string prompt)
    {
        Console.Write(prompt);
        return _input.ReadLine();
    }

    public void Remember(string chunk)
    {
    }
}
