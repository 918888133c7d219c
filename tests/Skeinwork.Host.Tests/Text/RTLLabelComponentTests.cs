using Skeinwork.Engine.Content;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.UI;
using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

public class RTLLabelComponentTests
{
    private const string Marhaba = "\u0645\u0631\u062D\u0628\u0627";   // marhaba
    private const string Bikum = "\u0628\u0643\u0645";                 // bikum
    private const string Alam = "\u0639\u0627\u0644\u0645";            // alam

    public static TheoryData<Type> Kinds => new() { typeof(RTLText), typeof(RTLTextHandler) };

    private static RTLLabelComponent Attach(Label label, Type kind, bool isFanZhuan = true, bool isUpdateCheck = false)
    {
        var c = (RTLLabelComponent)Activator.CreateInstance(kind)!;
        c.isFanZhuan = isFanZhuan;
        c.isUpdateCheck = isUpdateCheck;
        label.SceneObject.Attach(c);
        return c;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_label_is_converted_at_creation_unless_told_not_to(Type kind)
    {
        using var ui = new TextUiFixture();
        var text = Marhaba + " " + Bikum;
        var converted = ui.Label(text);
        var c = Attach(converted, kind);
        Assert.Same(converted, c.label);
        Assert.Equal(UIPersianUtils.ToALBPersian(text), converted.Text);
        Assert.Equal(converted.Text, c.previousText);

        var kept = ui.Label(text);
        var k = Attach(kept, kind, isFanZhuan: false);
        ui.Step(2);
        Assert.Equal(text, kept.Text);
        Assert.Equal("", k.previousText);
        k.SetText(kept.Text);
        Assert.Equal(UIPersianUtils.ToALBPersian(text), kept.Text);

        // The empty text leaves the label as it is.
        k.SetText("");
        k.SetText(null);
        Assert.Equal(UIPersianUtils.ToALBPersian(text), kept.Text);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_frame_watch_converts_text_written_into_the_label(Type kind)
    {
        using var ui = new TextUiFixture();
        var label = ui.Label("");
        var c = Attach(label, kind, isUpdateCheck: true);
        ui.Step();
        Assert.Equal("", label.Text);

        label.Text = Alam;
        ui.Step();
        Assert.Equal(UIPersianUtils.ToALBPersian(Alam), label.Text);
        ui.Step(3);
        Assert.Equal(UIPersianUtils.ToALBPersian(Alam), label.Text);

        label.Text = Bikum + " 12";
        ui.Step();
        Assert.Equal(UIPersianUtils.ToALBPersian(Bikum + " 12"), label.Text);
        Assert.Equal(label.Text, c.previousText);

        // The same logical text written again is shown converted again, not left in logical order.
        label.Text = Bikum + " 12";
        ui.Step();
        Assert.Equal(UIPersianUtils.ToALBPersian(Bikum + " 12"), label.Text);

        // Without the watch, new text stays as written.
        c.isUpdateCheck = false;
        label.Text = Marhaba;
        ui.Step(2);
        Assert.Equal(Marhaba, label.Text);
        c.OnTextChanged();
        Assert.Equal(UIPersianUtils.ToALBPersian(Marhaba), label.Text);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_label_that_reads_markup_keeps_its_colour_around_the_same_word(Type kind)
    {
        using var ui = new TextUiFixture();
        var label = ui.Label(Marhaba + " [ff0000]" + Bikum + "[-] " + Alam);
        Attach(label, kind);
        var parsed = new List<(int CodePoint, Color Color)>();
        Markup.Parse(label.Text, true, Color.White, parsed);
        var red = string.Concat(parsed.Where(p => p.Color == Color.Red).Select(p => char.ConvertFromUtf32(p.CodePoint)));
        Assert.Equal(UIPersianUtils.ToALBPersian(Bikum), red);
        Assert.Equal(UIPersianUtils.ToALBPersian(Marhaba + " " + Bikum + " " + Alam), label.ProcessedText);

        // Shown as written, the tags are ordinary characters of the line.
        var plain = ui.Label("[b]" + Marhaba, markup: false);
        Attach(plain, kind);
        Assert.Equal(UIPersianUtils.ToALBPersian("[b]" + Marhaba), plain.Text);
    }

    [Fact]
    public void Designers_place_them_in_templates_with_their_switches()
    {
        using var ui = new TextUiFixture();
        ComponentKinds.RegisterAssembly(typeof(RTLText).Assembly);
        var json = $$"""
            { "name": "panel", "children": [
              { "name": "shown", "components": [ { "type": "Label", "text": "{{Marhaba}}" }, { "type": "RTLText" } ] },
              { "name": "kept", "components": [ { "type": "Label", "text": "{{Bikum}}" },
                                                { "type": "RTLTextHandler", "isFanZhuan": false, "isUpdateCheck": true } ] } ] }
            """;
        var root = ObjectTemplate.Parse("panel", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate(ui.World, ui.Root.Transform);
        var shown = root.Transform.Find("shown")!.SceneObject.GetComponent<Label>()!;
        var kept = root.Transform.Find("kept")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal(UIPersianUtils.ToALBPersian(Marhaba), shown.Text);
        Assert.Equal(Bikum, kept.Text);
        // Its frame watch converts it on the first frame.
        ui.Step();
        Assert.Equal(UIPersianUtils.ToALBPersian(Bikum), kept.Text);
    }

    [Fact]
    public void Processing_follows_the_markup_switch()
    {
        using var ui = new TextUiFixture();
        var c = Attach(ui.Label("x"), typeof(RTLText));
        const string tagged = "<b>" + Marhaba + "</b> " + Bikum;
        Assert.Equal("", c.ProcessRTLText(null, true));
        Assert.Equal(UIPersianUtils.ToALBPersianWithMeta(tagged), c.ProcessRTLText(tagged, true));
        Assert.Equal(UIPersianUtils.ToALBPersian(tagged), c.ProcessRTLText(tagged, false));
    }

    [Fact]
    public void Without_a_label_nothing_happens()
    {
        using var ui = new TextUiFixture();
        var c = ui.Add("bare").AddComponent<RTLTextHandler>();
        c.isUpdateCheck = true;
        c.SetText(Marhaba);
        ui.Step();
        Assert.Null(c.label);
        Assert.Equal("", c.previousText);
    }
}
