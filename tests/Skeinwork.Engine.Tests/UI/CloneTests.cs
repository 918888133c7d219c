using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

public class CloneTests
{
    [Fact]
    public void A_cloned_widget_tree_keeps_its_own_text_items_and_handler_lists()
    {
        using var ui = new UiFixture();
        var item = ui.Sprite(ui.Root, "item", -200, 0, 200, 40).SceneObject;
        var label = ui.Add(item, "Label").AddComponent<Label>();
        label.Text = "first";
        var popup = item.AddComponent<PopupList>();
        popup.AddItem("a", 1);
        var slider = item.AddComponent<Slider>();
        var seen = new List<string>();
        slider.OnChange.Add(v => seen.Add("source " + v));
        ui.Step();

        var copy = ui.World.Instantiate(item, ui.Root.Transform);
        copy.Transform.LocalPosition = new System.Numerics.Vector3(200, 0, 0);
        var copyLabel = copy.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!;
        var copyPopup = copy.GetComponent<PopupList>()!;
        var copySlider = copy.GetComponent<Slider>()!;
        copySlider.OnChange.Add(v => seen.Add("copy " + v));
        copyPopup.AddItem("b", 2);
        label.Text = "changed";
        ui.Step();

        var texts = ui.Frame.Where(r => r.Face != null).Select(r => r.Text).ToList();
        Assert.Contains("changed", texts);
        Assert.Contains("first", texts);
        Assert.Equal(new[] { "a" }, popup.Items);
        Assert.Equal(new[] { "a", "b" }, copyPopup.Items);
        slider.Value = 0.5f;
        copySlider.Value = 0.25f;
        Assert.Equal(new[] { "source 0.5", "source 0.25", "copy 0.25" }, seen);
    }
}
