using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

public class LabelTests
{
    private static Label MakeLabel(UiFixture ui, string text, float width = 600, float height = 60)
    {
        var l = ui.Add(ui.Root, "label").AddComponent<Label>();
        l.Text = text;
        l.FontSize = 20;
        l.Width = width;
        l.Height = height;
        return l;
    }

    [Fact]
    public void With_markup_on_colour_tags_colour_the_text_and_with_it_off_they_are_shown()
    {
        using var ui = new UiFixture();
        var label = MakeLabel(ui, "[ff0000]red[-] [00ff0080]half[-] plain [notatag]");
        ui.Step();
        var runs = ui.Frame.Where(r => r.Face != null).ToList();
        Assert.Equal(new[] { "red", "half", "plain[notatag]" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Red, runs[0].Color);
        Assert.Equal(0f, runs[1].Color.R);
        Assert.Equal(128 / 255f, runs[1].Color.A, 3);
        Assert.Equal(Color.White, runs[2].Color);
        Assert.Equal("red half plain [notatag]", label.ProcessedText);

        label.SupportMarkup = false;
        ui.Step();
        runs = ui.Frame.Where(r => r.Face != null).ToList();
        Assert.Single(runs);
        Assert.Equal("[ff0000]red[-][00ff0080]half[-]plain[notatag]", runs[0].Text);
        Assert.Equal(Color.White, runs[0].Color);
    }

    [Fact]
    public void Each_run_of_text_is_drawn_with_the_first_face_that_holds_it()
    {
        using var ui = new UiFixture();
        // Latin, Persian presentation forms (U+FB58, U+FB93, U+FBFD), Arabic forms (U+FEE3), then CJK.
        MakeLabel(ui, "ab \uFB58\uFB93\uFBFD\uFEE3 你好");
        ui.Step();
        var runs = ui.Frame.Where(r => r.Face != null).ToList();
        Assert.Equal(new[] { "ab\uFB58\uFB93\uFBFD\uFEE3", "你好" }, runs.Select(r => r.Text));
        Assert.Equal("DejaVuSans", runs[0].Face!.Name);
        Assert.StartsWith("DroidSansFallback", runs[1].Face!.Name);
        // Every code point drawn was handed to its face for baking.
        Assert.Contains(0x4F60, runs[1].Face!.CodePoints);
        Assert.Contains(0xFB58, runs[0].Face!.CodePoints);
    }

    [Fact]
    public void The_system_fonts_cover_latin_every_persian_form_and_cjk()
    {
        var dejavu = TrueTypeFile.Load(DynamicFont.DejaVuSansPath);
        var droid = TrueTypeFile.Load(DynamicFont.DroidFallbackPath);
        int[] persian = { 0xFB56, 0xFB57, 0xFB58, 0xFB59, 0xFB7A, 0xFB7B, 0xFB7C, 0xFB7D, 0xFB8A, 0xFB8B, 0xFB8E, 0xFB8F, 0xFB90, 0xFB91, 0xFB92, 0xFB93, 0xFB94, 0xFB95, 0xFBFC, 0xFBFD, 0xFBFE, 0xFBFF };
        Assert.All(persian, cp => Assert.True(dejavu.HasGlyph(cp), $"U+{cp:X4}"));
        Assert.All("Hello, عربي".Select(c => (int)c), cp => Assert.True(dejavu.HasGlyph(cp), $"U+{cp:X4}"));
        Assert.All("你好世界欢迎".Select(c => (int)c), cp => Assert.True(droid.HasGlyph(cp), $"U+{cp:X4}"));
        Assert.False(dejavu.HasGlyph(0x4F60));
        Assert.True(dejavu.AdvanceUnits('W') > dejavu.AdvanceUnits('i'));
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Load("/etc/hostname"));
    }

    public static TheoryData<LabelOverflow, string, float, float> Overflows => new()
    {
        // text, width, height of the label; the checks below depend on the overflow rule.
        { LabelOverflow.ResizeFreely, "one line that is long", 50, 20 },
        { LabelOverflow.ResizeHeight, "several words that must wrap onto lines", 120, 20 },
        { LabelOverflow.ShrinkContent, "several words that must wrap onto lines", 120, 30 },
        { LabelOverflow.ClampContent, "several words that must wrap onto lines", 120, 30 },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void Overflow_rules_fit_the_text_to_the_rectangle(LabelOverflow overflow, string text, float width, float height)
    {
        using var ui = new UiFixture();
        var label = MakeLabel(ui, text, width, height);
        label.Overflow = overflow;
        ui.Step();
        var printed = label.PrintedSize;
        switch (overflow)
        {
            case LabelOverflow.ResizeFreely:
                Assert.Equal(1, label.LineCount);
                Assert.Equal(MathF.Ceiling(printed.X), label.Width);
                Assert.True(label.Width > 150);
                break;
            case LabelOverflow.ResizeHeight:
                Assert.True(label.LineCount >= 3);
                Assert.Equal(120, label.Width);
                Assert.Equal(MathF.Ceiling(printed.Y), label.Height);
                Assert.True(printed.X <= 120);
                break;
            case LabelOverflow.ShrinkContent:
                Assert.True(label.PrintedFontSize < 20);
                Assert.True(printed.Y <= 30.5f && printed.X <= 120.5f);
                Assert.Equal(text.Replace(" ", ""), string.Concat(ui.Frame.Where(r => r.Face != null).Select(r => r.Text)));
                break;
            case LabelOverflow.ClampContent:
                Assert.Equal(1, label.LineCount);
                Assert.Equal(20, label.PrintedFontSize);
                Assert.StartsWith("several", string.Concat(ui.Frame.Where(r => r.Face != null).Select(r => r.Text)));
                break;
        }
    }

    [Fact]
    public void Lines_break_at_spaces_and_cjk_breaks_between_characters()
    {
        using var ui = new UiFixture();
        var label = MakeLabel(ui, "aaa bbb ccc", 50, 200);
        label.Alignment = TextAlignment.Left;
        label.Overflow = LabelOverflow.ClampContent;
        ui.Step();
        var lines = ui.Frame.Where(r => r.Face != null).Select(r => (r.Text, Y: r.Glyphs[0].Y, X: r.Glyphs[0].X)).ToList();
        Assert.Equal(new[] { "aaa", "bbb", "ccc" }, lines.Select(l => l.Text));
        Assert.True(lines[0].Y > lines[1].Y && lines[1].Y > lines[2].Y);
        Assert.All(lines, l => Assert.Equal(lines[0].X, l.X));

        label.Text = "你好世界你好世界你好世界";
        ui.Step();
        Assert.True(label.LineCount > 1);
        Assert.True(label.PrintedSize.X <= 50);
    }

    [Fact]
    public void Alignment_places_lines_at_the_left_centre_or_right_of_the_rectangle()
    {
        using var ui = new UiFixture();
        var label = MakeLabel(ui, "abc", 300, 40);
        var xs = new List<float>();
        foreach (var a in new[] { TextAlignment.Left, TextAlignment.Center, TextAlignment.Right })
        {
            label.Alignment = a;
            ui.Step();
            var glyphs = ui.Frame.Single(r => r.Face != null).Glyphs;
            xs.Add(glyphs[0].X);
        }
        float w = label.PrintedSize.X;
        Assert.Equal(640 - 150, xs[0], 0);
        Assert.Equal(640 - w / 2, xs[1], 0);
        Assert.Equal(640 + 150 - w, xs[2], 0);
    }

    [Fact]
    public void A_label_drawn_once_follows_every_later_change_of_its_box_colour_and_text()
    {
        using var ui = new UiFixture();
        var label = MakeLabel(ui, "abc", 300, 40);
        label.Alignment = TextAlignment.Left;
        (float X, float Y, string Text, Color Color) Drawn()
        {
            ui.Step();
            var run = ui.Frame.Single(r => r.Face != null);
            return (run.Glyphs[0].X, run.Glyphs[0].Y, run.Text!, run.Color);
        }
        var first = Drawn();
        Assert.Equal(first, Drawn());
        label.Width = 100;
        var narrower = Drawn();
        Assert.Equal(640 - 50, narrower.X, 0);
        label.Pivot = Pivot.Left;
        var pivoted = Drawn();
        Assert.Equal(640, pivoted.X, 0);
        label.Pivot = Pivot.TopLeft;
        Assert.NotEqual(pivoted.Y, Drawn().Y);
        label.Color = new Color(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0), Drawn().Color);
        label.Text = "xyz";
        Assert.Equal("xyz", Drawn().Text);
    }

    [Fact]
    public void A_bitmap_font_draws_its_glyph_rectangles_from_its_texture()
    {
        using var ui = new UiFixture();
        var tex = new Texture("digits", 64, 32);
        var font = BitmapFont.FromFnt("digits", """
            info face="digits" size=16
            common lineHeight=20 base=16 scaleW=64 scaleH=32
            char id=48 x=0 y=0 width=10 height=16 xoffset=1 yoffset=2 xadvance=12
            char id=49 x=10 y=0 width=8 height=16 xoffset=0 yoffset=2 xadvance=9
            """, tex);
        var label = MakeLabel(ui, "0100", 300, 40);
        label.BitmapFont = font;
        label.FontSize = 32; // twice the font's size
        label.Alignment = TextAlignment.Left;
        ui.Step();
        var quads = ui.Frame.Where(r => r.Texture == tex).ToList();
        Assert.Equal(4, quads.Count);
        Assert.Equal(20f, quads[0].Quad!.Value.Bounds.Width, 2);
        Assert.Equal(32f, quads[0].Quad!.Value.Bounds.Height, 2);
        Assert.Equal(24f, quads[1].Quad!.Value.Bounds.X - quads[0].Quad!.Value.Bounds.X + 2, 2); // advance 12 x 2, offset 1 x 2
        Assert.Equal(new Rect(0, 0.5f, 10 / 64f, 0.5f), quads[0].Quad!.Value.Uv);
        Assert.Throws<InvalidDataException>(() => BitmapFont.FromFnt("bad", "char id=x", tex));
    }
}
