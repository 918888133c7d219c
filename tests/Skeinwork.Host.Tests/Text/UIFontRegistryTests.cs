using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Text;

namespace Skeinwork.Host.Tests.Text;

public class UIFontRegistryTests
{
    private static BitmapFont Font(string name) => new(name, new Texture(name, 4, 4), 20, 20);

    [Fact]
    public void Resources_are_found_by_their_own_name_and_a_second_of_a_name_replaces_the_first()
    {
        using var ui = new TextUiFixture();
        var registry = DynamicUILoad.Instance!;
        Assert.Same(ui.World.Find("GameManager"), registry.SceneObject);
        Assert.Same(registry, DynamicUILoad.Instance);

        var first = Font("Title");
        var second = Font("Title");
        registry.AddFont(first);
        registry.AddFont((BitmapFont?)null);
        Assert.Same(first, registry.GetFont("Title"));
        registry.AddFont(second);
        Assert.Same(second, registry.GetFont("Title"));
        Assert.Single(registry.mFontDic);
        Assert.Null(registry.GetFont("Missing"));
        Assert.Null(registry.GetFont(null));

        var atlas = new SpriteAtlas("Common", new Texture("common", 8, 8));
        var texture = new Texture("Banner", 2, 2);
        registry.AddAtlas(atlas);
        registry.AddTexture(texture);
        Assert.Same(atlas, registry.GetAtlas("Common"));
        Assert.Same(texture, registry.GetTexture("Banner"));
        Assert.Null(registry.GetAtlas("Banner"));

        var shared = DynamicFont.FromNames("RyFont", DynamicFont.DejaVuSansPath)!;
        registry.AddFont(shared);
        Assert.Same(shared, registry.GetDynamicFont("RyFont"));
        Assert.Null(registry.GetFont("RyFont"));

        registry.Clear();
        Assert.Null(registry.GetDynamicFont("RyFont"));
        Assert.Null(registry.GetFont("Title"));
        Assert.Null(registry.GetAtlas("Common"));
        Assert.Null(registry.GetTexture("Banner"));
    }

    [Fact]
    public void A_label_without_a_font_gets_the_registered_one_by_name_at_creation()
    {
        using var ui = new TextUiFixture();
        var title = Font("Title");
        DynamicUILoad.Instance!.AddFont(title);

        SceneObject LabelWith(string fontName, BitmapFont? own = null)
        {
            var o = ui.Add("label " + fontName);
            o.AddComponent<Label>().BitmapFont = own;
            o.Attach(new SaveUIName { mUIResName = fontName });
            return o;
        }

        Assert.Same(title, LabelWith("Title").GetComponent<Label>()!.BitmapFont);
        Assert.Null(LabelWith("Missing").GetComponent<Label>()!.BitmapFont);
        Assert.Null(LabelWith("").GetComponent<Label>()!.BitmapFont);
        var own = Font("Own");
        Assert.Same(own, LabelWith("Title", own).GetComponent<Label>()!.BitmapFont);

        // The shared dynamic font by its name; a label with a dynamic font of its own keeps it.
        var shared = DynamicFont.FromNames("RyFont", DynamicFont.DejaVuSansPath)!;
        DynamicUILoad.Instance!.AddFont(shared);
        var plain = LabelWith("RyFont").GetComponent<Label>()!;
        Assert.Same(shared, plain.DynamicFont);
        Assert.Null(plain.BitmapFont);
        var other = DynamicFont.FromNames("Other", DynamicFont.DroidFallbackPath)!;
        var o = ui.Add("own dynamic");
        o.AddComponent<Label>().DynamicFont = other;
        o.Attach(new SaveUIName { mUIResName = "RyFont" });
        Assert.Same(other, o.GetComponent<Label>()!.DynamicFont);
        // No label on the object: nothing to do.
        ui.Add("bare").Attach(new SaveUIName { mUIResName = "Title" });
    }

    [Fact]
    public void A_typed_coin_amount_is_shown_in_Chinese_words()
    {
        using var ui = new TextUiFixture();
        var (input, _) = ui.MakeInput<InputValueToChinese>();
        var tips = ui.Label("");
        var words = input.GetComponent<InputValueToChinese>()!;
        Assert.Same(input, words.mCoinInput);
        words.LabelTips = tips;

        ui.Type("1234");
        Assert.Equal("一千二百三十四", tips.Text);
        ui.Type("x");
        Assert.Equal("", tips.Text);
        input.Value = "100000";
        Assert.Equal("一十万", tips.Text);
    }
}
