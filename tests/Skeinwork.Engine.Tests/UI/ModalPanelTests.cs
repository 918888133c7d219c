using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

/// <summary>A modal panel holds the pointer: what lies below it, or beside it, gets nothing while it is up.</summary>
public class ModalPanelTests
{
    [Fact]
    public void While_a_modal_dialog_is_up_only_its_own_widgets_are_clicked_and_after_it_goes_the_rest_again()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        void Listen(SceneObject o) => EventListener.Get(o).OnClickHandler = g => log.Add(g.Name);
        var below = ui.Sprite(ui.Root, "below", 0, 0, 400, 300, depth: 5);
        var beside = ui.Sprite(ui.Root, "beside", 500, 0, 100, 100, depth: 5);
        Listen(below.SceneObject);
        Listen(beside.SceneObject);
        // The dialog's plate has no handler: a click on it must still not fall through to "below".
        var dialog = ui.Add(ui.Root, "dialog");
        var panel = dialog.AddComponent<Panel>();
        panel.Depth = 10;
        panel.Modal = true;
        ui.Sprite(dialog, "plate", 0, 0, 300, 200, depth: 0);
        var ok = ui.Sprite(dialog, "ok", 0, -60, 100, 40, depth: 1);
        Listen(ok.SceneObject);
        ui.Step();

        ui.Click(0, 0);     // the dialog's plate, over "below"
        ui.Click(0, -60);   // the dialog's button
        ui.Click(180, 130); // "below", outside the dialog
        ui.Click(500, 0);   // "beside"
        Assert.Equal(["ok"], log);

        // A lower modal panel does not take the pointer from the top one; closing the dialog frees the rest.
        var other = ui.Add(ui.Root, "other");
        var otherPanel = other.AddComponent<Panel>();
        otherPanel.Depth = 3;
        otherPanel.Modal = true;
        Listen(ui.Sprite(other, "otherButton", -500, 0, 100, 100, depth: 1).SceneObject);
        ui.Step();
        ui.Click(-500, 0);
        ui.Click(0, -60);
        Assert.Equal(["ok", "ok"], log);
        dialog.SetActive(false);
        other.Destroy();
        ui.Step();
        ui.Click(180, 130);
        ui.Click(500, 0);
        Assert.Equal(["ok", "ok", "below", "beside"], log);
    }
}
