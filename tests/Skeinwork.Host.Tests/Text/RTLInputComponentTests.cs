using Skeinwork.Engine.Input;
using Skeinwork.Engine.UI;
using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

public class RTLInputComponentTests
{
    private const string Beh = "\u0628";
    private const string Bikum = "\u0628\u0643\u0645";

    [Fact]
    public void Typing_one_Arabic_letter_at_the_end_converts_it_and_leaves_the_caret_after_it()
    {
        using var ui = new TextUiFixture();
        var (input, c) = ui.MakeInput<RTLTextInputTest>();
        Assert.Same(input, c.uiInput);

        ui.Type("ab");
        Assert.Equal("ab", input.Value);
        Assert.Equal(2, input.CaretPosition);

        ui.Type(Beh);
        Assert.Equal("ab\uFE8F", input.Value);
        Assert.Equal(3, input.CaretPosition);
        Assert.Equal(input.Value, c.previousText);
        Assert.Equal(3, c.previousCaretPosition);

        // A Latin letter stays as typed, and Backspace keeps the caret where the input put it.
        ui.Type("z");
        Assert.Equal("ab\uFE8Fz", input.Value);
        ui.Tap(KeyCode.Left);
        ui.Tap(KeyCode.Backspace);
        Assert.Equal("abz", input.Value);
        Assert.Equal(2, input.CaretPosition);
        Assert.Equal("abz", c.previousText);
    }

    [Theory]
    [InlineData(Bikum, "\uFEE2\uFEDC\uFE91")]            // three letters, joined and reversed
    [InlineData("\u0644\u0627\u0645", "\uFEE1\uFEFB")]   // lam-alef becomes one code unit: the caret follows the shorter piece
    public void Pasting_Arabic_in_the_middle_converts_just_that_piece(string pasted, string converted)
    {
        using var ui = new TextUiFixture();
        var (input, c) = ui.MakeInput<RTLTextInput>("left right");
        Assert.Equal("left right", c.previousText);
        ui.Tap(KeyCode.Home);
        for (var i = 0; i < 5; i++) ui.Tap(KeyCode.Right);

        ui.Paste(pasted);
        Assert.Equal("left " + converted + "right", input.Value);
        Assert.Equal(5 + converted.Length, input.CaretPosition);
        Assert.Equal(input.Value, c.previousText);

        // Typing goes on at the caret.
        ui.Type("x");
        Assert.Equal("left " + converted + "xright", input.Value);
    }

    [Fact]
    public void A_longer_text_set_from_outside_keeps_its_own_content()
    {
        using var ui = new TextUiFixture();
        var (input, c) = ui.MakeInput<RTLTextInputTest>("abc");
        // Taken as five characters added at the end: those are converted, and "xyz" is not replaced by "abc".
        input.Value = "xyz " + Bikum;
        Assert.Equal("xyz" + UIPersianUtils.ToALBPersian(" " + Bikum), input.Value);
        Assert.Equal(input.Value.Length, input.CaretPosition);

        input.Value = "same";
        Assert.Equal("same", c.previousText);
    }

    [Fact]
    public void Without_an_input_nothing_is_bound()
    {
        using var ui = new TextUiFixture();
        var c = ui.Add("no input").AddComponent<RTLTextInput>();
        ui.Step();
        Assert.Null(c.uiInput);
        c.OnInputChanged();
        Assert.Equal("", c.previousText);
    }
}
