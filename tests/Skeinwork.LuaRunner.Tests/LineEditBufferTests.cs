/*
 * Feeds LineEditBuffer with key events made from short strings and compares the text, cursor,
 * history and outcome it is left with. Type splits such a string into keys and characters, Key
 * turns a name into the ConsoleKeyInfo for it, and Apply receives them one at a time. A test calls
 * Begin before typing a line, while Remember fills the history separately.
 */
using System.Text.RegularExpressions;

namespace Skeinwork.LuaRunner.Tests;

/// <summary>The prompt's line editing, key by key, without a terminal.</summary>
public sealed class LineEditBufferTests
{
    // "<Name>" is a key (C- for Control), anything else typed characters.
    private static LineEditOutcome Type(LineEditBuffer b, string keys)
    {
        var outcome = LineEditOutcome.Editing;
        // A character outside angle brackets is sent as one UTF-16 unit, so an emoji arrives as
        // two key events, as its surrogate halves. A '<' that opens no key name matches nothing
        // and is skipped.
        foreach (Match m in Regex.Matches(keys, "<([^>]+)>|[^<]"))
        {
            outcome = b.Apply(m.Groups[1].Success ? Key(m.Groups[1].Value) : new ConsoleKeyInfo(m.Value[0], ConsoleKey.NoName, false, false, false));
            // Once the line is submitted or ended, the keys left in the string are not applied.
            if (outcome != LineEditOutcome.Editing) break;
        }
        return outcome;
    }

    private static ConsoleKeyInfo Key(string name)
    {
        var ctrl = name.StartsWith("C-", StringComparison.Ordinal);
        if (ctrl) name = name[2..];
        var key = name switch
        {
            "Left" => ConsoleKey.LeftArrow,
            "Right" => ConsoleKey.RightArrow,
            "Up" => ConsoleKey.UpArrow,
            "Down" => ConsoleKey.DownArrow,
            "BS" => ConsoleKey.Backspace,
            "Del" => ConsoleKey.Delete,
            "Enter" => ConsoleKey.Enter,
            _ => Enum.Parse<ConsoleKey>(name, ignoreCase: true),
        };
        // Control with a letter carries its control character: C-a gives 1, C-d 4 and C-u 21.
        // Other named keys carry '\0' and are known by their ConsoleKey alone.
        var ch = ctrl && key is >= ConsoleKey.A and <= ConsoleKey.Z ? (char)(key - ConsoleKey.A + 1) : '\0';
        return new ConsoleKeyInfo(ch, key, false, false, ctrl);
    }

    /// <summary>
    /// Keys, expected text and expected cursor. The cursor counts UTF-16 units: in "😀ab" it stands
    /// at 3 after the a, two for the emoji and one for the letter. In "local value = 1" two C-Left
    /// go from 15 to 14 and then to 6, and the typed x moves it to 7.
    /// </summary>
    public static TheoryData<string, string, int> Edits => new()
    {
        { "rint(x)<Home>p<End>", "print(x)", 8 },
        { "abc<Left><Left><BS>", "bc", 0 },
        { "abc<Left><Left><Del>", "ac", 1 },
        { "abc<Home><BS><End><Del>", "abc", 3 },
        { "local value = 1<C-Left><C-Left>x", "local xvalue = 1", 7 },
        { "a.b_c d<Home><C-Right>", "a.b_c d", 1 },
        { "hello world<C-a><C-Right><C-k>", "hello", 5 },
        { "hello world<C-Left><C-u>", "world", 0 },
        { "ab<C-a><C-d>", "b", 0 },
        { "x<Tab>", "x  ", 3 },
        { "中文<Left>a", "中a文", 2 },
        { "😀b<Home><Right>a", "😀ab", 3 },
        { "😀<BS>", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_the_line_at_the_cursor(string keys, string text, int cursor)
    {
        var b = new LineEditBuffer();
        b.Begin();
        Assert.Equal(LineEditOutcome.Editing, Type(b, keys));
        Assert.Equal((text, cursor), (b.Text, b.Cursor));
    }

    [Fact]
    public void Up_and_Down_walk_the_history_and_come_back_to_the_line_being_typed()
    {
        var b = new LineEditBuffer();
        b.Remember("first");
        b.Remember("second\nline");
        // The same chunk twice in a row is kept once, as the check of History below shows.
        b.Remember("second\nline");
        b.Begin();
        Type(b, "dra");
        Type(b, "<Up>");
        Assert.Equal(("second\nline", 11), (b.Text, b.Cursor));
        // The first Up reaches the oldest entry and the other two stay on it.
        Type(b, "<Up><Up><Up>");
        Assert.Equal("first", b.Text);
        // The recalled text becomes "firs!", but leaving it with Down drops the edit and History
        // still holds "first".
        Type(b, "<BS>!<Down>");
        Assert.Equal("second\nline", b.Text);
        Type(b, "<Down><Down>");
        Assert.Equal(("dra", 3), (b.Text, b.Cursor));
        Assert.Equal(["first", "second\nline"], b.History);

        b.Begin();
        Type(b, "<Up>");
        Assert.Equal("second\nline", b.Text);
    }

    [Fact]
    public void The_history_keeps_its_newest_chunks()
    {
        var b = new LineEditBuffer();
        // With 20 chunks over the limit, numbers 0 to 19 fall out and "chunk 20" becomes the
        // oldest.
        for (var i = 0; i < LineEditBuffer.HistoryLimit + 20; i++) b.Remember("chunk " + i);
        Assert.Equal(LineEditBuffer.HistoryLimit, b.History.Count);
        Assert.Equal("chunk 20", b.History[0]);
    }

    /// <summary>
    /// In the third case the first C-d stands at the end of "x" and deletes nothing. After Left the
    /// second deletes the x, and the line stays open although it is now empty.
    /// </summary>
    [Theory]
    [InlineData("print(1)<Enter>", LineEditOutcome.Submitted, "print(1)")]
    [InlineData("<C-d>", LineEditOutcome.Ended, "")]
    [InlineData("x<C-d><Left><C-d>", LineEditOutcome.Editing, "")]
    public void Enter_submits_and_Ctrl_D_ends_only_an_empty_line(string keys, LineEditOutcome outcome, string text)
    {
        var b = new LineEditBuffer();
        b.Begin();
        Assert.Equal(outcome, Type(b, keys));
        Assert.Equal(text, b.Text);
    }
}
