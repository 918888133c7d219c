using System.Numerics;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void A_slider_sets_its_value_from_the_pointer_and_its_change_list_gets_it()
    {
        using var ui = new UiFixture();
        var track = ui.Sprite(ui.Root, "Slider", 0, 0, 400, 20);
        var fg = ui.Sprite(track.SceneObject, "Foreground", 0, 0, 400, 20, depth: 1);
        var thumb = ui.Add(track.SceneObject, "Thumb");
        var slider = track.SceneObject.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnChange.Add(seen.Add);
        ui.Step();

        ui.Click(100, 0); // three quarters along
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, seen[^1], 3);
        Assert.Equal(0.75f, fg.DrawRegion.Z, 3);
        Assert.Equal(100f, thumb.Transform.LocalPosition.X, 2);

        // Drag to beyond the left end: clamped to 0.
        ui.MoveTo(100, 0);
        ui.Input.PressMouse();
        ui.Step();
        ui.MoveTo(-500, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, seen[^1]);

        slider.NumberOfSteps = 5;
        slider.Value = 0.3f;
        Assert.Equal(0.25f, slider.Value, 3);
    }

    [Fact]
    public void Toggles_of_a_group_turn_each_other_off_and_report_every_change()
    {
        using var ui = new UiFixture();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var bg = ui.Sprite(ui.Root, "t" + i, -200 + i * 200, 0, 50, 50);
            var mark = ui.Sprite(bg.SceneObject, "Checkmark", 0, 0, 30, 30, depth: 1);
            var t = bg.SceneObject.AddComponent<Toggle>();
            t.Group = 7;
            t.StartsActive = i == 0;
            int n = i;
            t.OnChange.Add(on => log.Add($"{n}:{on}"));
            toggles.Add(t);
        }
        ui.Step();
        Assert.True(toggles[0].Value);

        ui.Click(0, 0);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.Value));
        Assert.Equal(new[] { "0:False", "1:True" }, log.Skip(log.Count - 2));
        Assert.Equal(0f, toggles[0].Transform.Find("Checkmark")!.SceneObject.GetComponent<Widget>()!.Alpha);
        ui.Click(0, 0); // the one that is on stays on
        Assert.True(toggles[1].Value);
        Assert.Same(toggles[1], Toggle.GetActiveToggle(7));
    }

    [Fact]
    public void Typing_and_pasting_into_a_text_input_fire_the_change_list_and_enter_submits()
    {
        using var ui = new UiFixture();
        var bg = ui.Sprite(ui.Root, "Input", 0, 0, 300, 40);
        var label = ui.Add(bg.SceneObject, "Label").AddComponent<Label>();
        var input = bg.SceneObject.AddComponent<TextInput>();
        input.DefaultText = "name";
        var changes = new List<string>();
        var submits = new List<string>();
        input.OnChange.Add(changes.Add);
        input.OnSubmit.Add(submits.Add);
        var focus = new List<bool>();
        EventListener.Get(bg.SceneObject).OnSelectHandler = (_, on) => focus.Add(on);
        ui.Step();
        Assert.Equal("name", label.Text);

        ui.Input.Type("ab"); // typed while not selected: ignored
        ui.Step();
        Assert.Empty(changes);

        ui.Click(0, 0);
        Assert.True(input.IsSelected);
        Assert.Equal(new[] { true }, focus);
        ui.Input.Type("ab");
        ui.Step();
        Clipboard.Text = "xyz";
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Input.Tap(KeyCode.V);
        ui.Step();
        ui.Input.KeyUp(KeyCode.LeftControl);
        ui.Input.Tap(KeyCode.Left);
        ui.Step();
        ui.Input.Tap(KeyCode.Backspace);
        ui.Step();
        ui.Input.Tap(KeyCode.Enter);
        ui.Step();

        Assert.Equal(new[] { "ab", "abxyz", "abxz" }, changes);
        Assert.Equal(new[] { "abxz" }, submits);
        Assert.Equal(3, input.CaretPosition);

        input.CharacterLimit = 6;
        input.Insert("123456");
        Assert.Equal("abx12z", input.Value);

        ui.Click(0, 300); // elsewhere: focus goes
        Assert.False(input.IsSelected);
        Assert.Equal("abx12z", label.Text);
    }

    [Fact]
    public void A_text_input_on_the_ui_layer_has_its_caret_and_selection_drawn_by_a_camera_that_draws_only_that_layer()
    {
        const int UiLayer = 5;
        using var ui = new UiFixture();
        ui.Camera.CullingMask = 1 << UiLayer;
        var bg = ui.Sprite(ui.Root, "Input", 0, 0, 200, 40, color: new Skeinwork.Engine.Mathematics.Color(0, 0, 0, 1));
        var label = ui.Add(bg.SceneObject, "Label").AddComponent<Label>();
        label.Width = 200;
        label.Color = new Skeinwork.Engine.Mathematics.Color(1, 0, 0, 1);
        var input = bg.SceneObject.AddComponent<TextInput>();
        foreach (var o in new[] { ui.Root, bg.SceneObject, label.SceneObject }) o.Layer = UiLayer;
        ui.Step();
        ui.Click(0, 0);
        ui.Input.Type("hello");
        // The caret is a quad in the label's colour, drawn while it blinks on.
        bool drawn = false;
        for (int i = 0; i < 20 && !drawn; i++)
        {
            ui.Step(1, 0.05);
            drawn = ui.Frame.Any(r => r.Quad != null && r.Glyphs.Length == 0 && r.Color == label.Color);
        }
        Assert.True(drawn, "the caret was never drawn");
        ui.Input.KeyDown(KeyCode.LeftShift);
        ui.Input.Tap(KeyCode.Left);
        ui.Step();
        ui.Input.KeyUp(KeyCode.LeftShift);
        Assert.Equal("o", input.SelectedText);
        Assert.Contains(ui.Frame, r => r.Quad != null && r.Color == new Skeinwork.Engine.Mathematics.Color(0.3f, 0.55f, 1f, 0.45f));
    }

    [Fact]
    public void A_text_input_draws_its_caret_and_selection_apart_from_the_text_and_scrolls_a_long_line()
    {
        using var ui = new UiFixture();
        var bg = ui.Sprite(ui.Root, "Input", 0, 0, 200, 40);
        var label = ui.Add(bg.SceneObject, "Label").AddComponent<Label>();
        label.Width = 200;
        var input = bg.SceneObject.AddComponent<TextInput>();
        ui.Step();
        ui.Click(0, 0);
        ui.Input.Type("hello world");
        ui.Step();
        // Blinking shows and hides the caret; the text stays as typed.
        var caret = label.Transform.Find("Caret")!.SceneObject;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 40; i++)
        {
            ui.Step(1, 0.05);
            Assert.Equal("hello world", label.Text);
            seen.Add(caret.ActiveSelf);
        }
        Assert.Equal(new[] { false, true }, seen.Order());
        Assert.Equal(label.CaretAt(11).X, caret.Transform.LocalPosition.X, 1f);

        // Shift+Left selects; typing replaces the selection; Ctrl+A then Delete empties the field.
        ui.Input.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < 5; i++) ui.Input.Tap(KeyCode.Left);
        ui.Step();
        ui.Input.KeyUp(KeyCode.LeftShift);
        Assert.Equal("world", input.SelectedText);
        var selection = label.Transform.Find("Selection")!.SceneObject;
        Assert.True(selection.ActiveSelf);
        Assert.Equal(label.CaretAt(11).X - label.CaretAt(6).X, selection.GetComponent<SpriteWidget>()!.Width, 1f);
        ui.Input.Type("there");
        ui.Step();
        Assert.Equal("hello there", input.Value);
        Assert.False(selection.ActiveSelf);

        // Longer than the field: one line that scrolls to keep the caret in view, at the same size.
        ui.Input.Type(" and a much longer line than the field can hold");
        ui.Step();
        Assert.True(input.FirstVisible > 0);
        Assert.EndsWith("field can hold", label.Text);
        Assert.Equal(1, label.LineCount);
        Assert.Equal(label.FontSize, label.PrintedFontSize);
        Assert.True(label.PrintedSize.X <= 200.5f);
        ui.Input.Tap(KeyCode.Home);
        ui.Step();
        Assert.Equal(0, input.FirstVisible);
        Assert.StartsWith("hello there", label.Text);

        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Input.Tap(KeyCode.A);
        ui.Input.Tap(KeyCode.X);
        ui.Step();
        ui.Input.KeyUp(KeyCode.LeftControl);
        Assert.Equal("", input.Value);
        Assert.StartsWith("hello there and", Clipboard.Text);
    }

    [Fact]
    public void A_popup_list_opens_on_click_and_reports_the_chosen_text_and_its_data()
    {
        using var ui = new UiFixture();
        var bg = ui.Sprite(ui.Root, "Popup", 0, 100, 300, 40);
        var label = ui.Add(bg.SceneObject, "Label").AddComponent<Label>();
        var popup = bg.SceneObject.AddComponent<PopupList>();
        popup.ItemHeight = 30;
        var room = new object();
        popup.AddItem("Beginner", 1);
        popup.AddItem("Expert", room);
        var chosen = new List<PopupSelection>();
        popup.OnChange.Add(chosen.Add);
        ui.Step();

        ui.Click(0, 100);
        Assert.True(popup.IsOpen);
        ui.Step();
        // The list hangs below the widget (its bottom is at y 80); the second item spans 50 to 20.
        ui.Click(0, 35);
        Assert.Single(chosen);
        Assert.Equal("Expert", chosen[0].Text);
        Assert.Same(room, chosen[0].Data);
        Assert.Equal("Expert", popup.Value);
        Assert.Same(room, popup.Data);
        Assert.Equal("Expert", label.Text);
        ui.Step();
        Assert.False(popup.IsOpen);

        // Open again: the chosen item is marked, the one under the pointer lights up, the pressed one more.
        ui.Click(0, 100);
        ui.Step();
        SpriteWidget Back(int i) => bg.Transform.Find("Drop-down List")!.Find("Item " + i)!.SceneObject.GetComponent<SpriteWidget>()!;
        Assert.Equal(popup.ChosenColor, Back(1).Color);
        Assert.Equal(Skeinwork.Engine.Mathematics.Color.Clear, Back(0).Color);
        ui.MoveTo(0, 65);
        ui.Step();
        Assert.Equal(popup.HoverColor, Back(0).Color);
        ui.Input.PressMouse();
        ui.Step();
        Assert.Equal(popup.PressedColor, Back(0).Color);
        ui.MoveTo(0, 35);
        ui.Input.ReleaseMouse();
        ui.Step();
        ui.Step();
        Assert.Equal(Skeinwork.Engine.Mathematics.Color.Clear, Back(0).Color);
        Assert.Equal(popup.HoverColor, Back(1).Color);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_glides_on_and_springs_back_inside()
    {
        using var ui = new UiFixture();
        var viewObj = ui.Add(ui.Root, "View");
        var panel = viewObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 200);
        var view = viewObj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        var gridObj = ui.Add(viewObj, "Grid", 0, 50);
        var grid = gridObj.AddComponent<GridLayout>();
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellHeight = 100;
        for (int i = 0; i < 6; i++) ui.Sprite(gridObj, "item" + i, 0, 0, 180, 90);
        ui.Step();
        Assert.Equal(-500f, gridObj.Transform.GetChild(5).LocalPosition.Y);
        var clipBefore = panel.FinalClipRegion;

        // Drag up by 150 pixels over two frames.
        ui.MoveTo(0, 0);
        ui.Input.PressMouse();
        ui.Step();
        ui.MoveTo(0, 75);
        ui.Step();
        ui.MoveTo(0, 150);
        ui.Step();
        Assert.Equal(150f, viewObj.Transform.LocalPosition.Y, 1);
        Assert.Equal(clipBefore.Y - 150f, panel.FinalClipRegion.Y, 1);
        Assert.Equal(0f, viewObj.Transform.LocalPosition.X);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.NotEqual(System.Numerics.Vector2.Zero, view.Momentum);
        float released = viewObj.Transform.LocalPosition.Y;
        ui.Step(5);
        Assert.True(viewObj.Transform.LocalPosition.Y > released, "momentum carries the content on");

        // Dragged past the start, it springs back so the top of the first item meets the top of the clip (at 100;
        // the item's top is at 95 in the view).
        ui.MoveTo(0, 0);
        ui.Input.PressMouse();
        ui.Step();
        for (int i = 1; i <= 6; i++)
        {
            ui.MoveTo(0, -100 * i);
            ui.Step();
        }
        ui.Input.ReleaseMouse();
        ui.Step(120);
        Assert.Equal(Vector2.Zero, view.Overshoot());
        Assert.Equal(5f, viewObj.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_a_view_and_stops_at_its_ends()
    {
        using var ui = new UiFixture();
        var viewObj = ui.Add(ui.Root, "View");
        var panel = viewObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSize = new Vector2(200, 200);
        var view = viewObj.AddComponent<ScrollView>();
        for (int i = 0; i < 5; i++) ui.Sprite(viewObj, "item" + i, 0, 50 - i * 100, 180, 100);
        ui.Step();
        ui.MoveTo(0, 0);
        ui.Step();
        ui.Input.Scroll = new Vector2(0, -1); // towards the player: further down the list
        ui.Step();
        Assert.Equal(40f, viewObj.Transform.LocalPosition.Y, 2);
        ui.Input.Scroll = new Vector2(0, -20);
        ui.Step();
        Assert.Equal(300f, viewObj.Transform.LocalPosition.Y, 2); // the last item's bottom meets the clip's bottom
        ui.Input.Scroll = new Vector2(0, 50);
        ui.Step();
        Assert.Equal(0f, viewObj.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Centre_on_child_brings_the_nearest_item_to_the_middle()
    {
        using var ui = new UiFixture();
        var viewObj = ui.Add(ui.Root, "View");
        var panel = viewObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 100);
        var view = viewObj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Horizontal;
        var gridObj = ui.Add(viewObj, "Grid");
        var grid = gridObj.AddComponent<GridLayout>();
        grid.CellWidth = 100;
        for (int i = 0; i < 8; i++) ui.Sprite(gridObj, "item" + i, 0, 0, 90, 90);
        var centre = gridObj.AddComponent<CenterOnChild>();
        SceneObject? centred = null;
        centre.OnCenter = o => centred = o;
        ui.Step();

        view.MoveRelative(new Vector2(-260, 0)); // item 3 (at 300) now sits at 40, item 2 at -60
        centre.Recenter();
        ui.Step(120);
        Assert.Equal("item3", centred!.Name);
        Assert.Equal(-300f, viewObj.Transform.LocalPosition.X, 1);
        Assert.Equal(300f, panel.FinalClipRegion.X, 1);
    }
}
