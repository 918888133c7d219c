using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Text;

namespace Skeinwork.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class RtlScreenshotTests
{
    private const string Before = "\u0645\u0631\u062D\u0628\u0627 ";                       // "marhaba "
    private const string Word = "\u0628\u0643\u0645";                                      // "bikum", coloured
    private const string After = " \u0641\u064A \u0627\u0644\u0642\u0627\u0639\u0629";     // " in the hall"
    private const float Left = -300;
    private const int Size = 36;

    private readonly WindowFixture _fx;

    public RtlScreenshotTests(WindowFixture fx) => _fx = fx;

    [DisplayFact]
    public void A_coloured_word_of_an_Arabic_sentence_is_drawn_joined_and_coloured_where_it_stands_in_the_visual_line()
    {
        var world = new World();
        _fx.Window!.Attach(world);
        var root = new SceneObject(world, "UI Root");
        root.AddComponent<UiRoot>().ManualHeight = WindowFixture.Height;
        var cam = new SceneObject(world, "Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<Camera>().NearClip = -10;
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(26 / 255f, 26 / 255f, 26 / 255f);
        root.AddComponent<Panel>();

        var obj = new SceneObject(world, "sentence");
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalPosition = new Vector3(Left, 0, 0);
        var label = obj.AddComponent<Label>();
        label.Pivot = Pivot.Left;
        label.Alignment = TextAlignment.Left;
        label.Overflow = LabelOverflow.ClampContent;
        label.FontSize = Size;
        label.Width = 600;
        label.Height = Size * 1.5f;
        label.Text = Before + "[ff0000]" + Word + "[-]" + After;
        obj.AddComponent<RTLText>();

        // Shaped into joined presentation forms: initial beh, medial kaf, final meem, shown right to left.
        var shown = label.ProcessedText;
        Assert.Contains("\uFEE2\uFEDC\uFE91", shown);
        Assert.DoesNotContain(shown, c => c >= '\u0600' && c <= '\u06FF');
        Assert.Equal(UIPersianUtils.ToALBPersian(Before + Word + After), shown);

        var img = _fx.Draw(world);
        File.WriteAllBytes(Path.Combine(Artifacts, "rtl-coloured-word.png"), ImageCodec.Current.Encode(img, ImageFormat.Png));

        // Where the word stands in the visual line of the sentence converted without any tag.
        var (wordLeft, wordRight) = Span(shown, UIPersianUtils.ToALBPersian(Word), label.PrintedFontSize);
        float lineRight = Left + label.PrintedSize.X;
        var red = new List<int>();
        var white = new List<int>();
        for (int x = (int)Left - 5; x < lineRight + 5; x++)
        {
            for (int y = -Size; y < Size; y++)
            {
                var (r, g, b) = Pixels.AtUi(img, x, y);
                if (r > 150 && g < 90 && b < 90) red.Add(x);
                else if (r > 150 && g > 150 && b > 150) white.Add(x);
            }
        }
        Assert.True(red.Count > 80, $"the word is drawn in red ({red.Count} pixels)");
        Assert.InRange(red.Min(), wordLeft - 2, wordLeft + 6);
        Assert.InRange(red.Max(), wordRight - 6, wordRight + 2);
        // The rest of the sentence is white on both sides of it.
        Assert.Contains(white, x => x < wordLeft - 10);
        Assert.Contains(white, x => x > wordRight + 10);
        Assert.DoesNotContain(white, x => x > wordLeft + 3 && x < wordRight - 3);

        // Joined letters leave no empty column inside the word; the same letters alone do.
        Assert.Equal(0, EmptyColumns(red, red.Min(), red.Max()));
        var alone = new SceneObject(world, "alone");
        alone.Transform.SetParent(root.Transform, false);
        alone.Transform.LocalPosition = new Vector3(Left, -80, 0);
        var isolated = alone.AddComponent<Label>();
        isolated.Pivot = Pivot.Left;
        isolated.Alignment = TextAlignment.Left;
        isolated.FontSize = Size;
        isolated.Width = 300;
        isolated.Height = Size * 1.5f;
        isolated.Text = "\uFEE1\uFED9\uFE8F";
        img = _fx.Draw(world, 2);
        var inked = new List<int>();
        for (int x = (int)Left; x < Left + isolated.PrintedSize.X; x++)
            for (int y = -80 - Size; y < -80 + Size; y++)
                if (Pixels.AtUi(img, x, y).R > 150) inked.Add(x);
        Assert.True(EmptyColumns(inked, inked.Min(), inked.Max()) > 0, "isolated letters stand apart");
        world.Shutdown();
    }

    /// <summary>UI x-range of <paramref name="part"/> inside <paramref name="line"/> as the label lays the line out.</summary>
    private static (float Left, float Right) Span(string line, string part, float size)
    {
        var at = line.IndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, "the word is in the line");
        var parsed = new List<(int, Color)>();
        Markup.Parse(line, false, Color.White, parsed);
        var layout = new TextLayout();
        layout.Build(parsed, DynamicFont.Default, null, size, 0, 0, 0, 0);
        var first = layout.Glyphs[at];
        var last = layout.Glyphs[at + part.Length - 1];
        return (Left + first.X, Left + last.X + last.Advance);
    }

    private static int EmptyColumns(List<int> xs, int from, int to)
    {
        var set = new HashSet<int>(xs);
        int n = 0;
        for (int x = from; x <= to; x++) if (!set.Contains(x)) n++;
        return n;
    }

    private static string Artifacts
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "skeinwork-window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
