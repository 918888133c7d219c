using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

public class PointerTests
{
    private static (EventListener Listener, List<string> Log) Listen(SceneObject o, List<string> log)
    {
        var l = EventListener.Get(o);
        l.OnClickHandler = g => log.Add("click " + g.Name);
        l.OnPressHandler = (g, down) => log.Add((down ? "down " : "up ") + g.Name);
        return (l, log);
    }

    [Fact]
    public void A_click_reaches_only_the_top_widget_in_drawing_order()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var low = ui.Sprite(ui.Root, "low", 0, 0, 200, 200, depth: 5);
        var high = ui.Sprite(ui.Root, "high", 100, 0, 200, 200, depth: 6);
        Listen(low.SceneObject, log);
        Listen(high.SceneObject, log);
        // A widget in a panel of higher depth is on top even with a lower widget depth.
        var overlay = ui.Add(ui.Root, "overlay");
        overlay.AddComponent<Panel>().Depth = 1;
        var top = ui.Sprite(overlay, "top", -100, 0, 60, 60, depth: 0);
        Listen(top.SceneObject, log);
        ui.Step();

        ui.Click(50, 0);    // where low and high overlap
        ui.Click(-50, 0);   // only low
        ui.Click(-100, 0);  // top over low
        ui.Click(400, 300); // nothing

        Assert.Equal(new[]
        {
            "down high", "up high", "click high",
            "down low", "up low", "click low",
            "down top", "up top", "click top",
        }, log);
    }

    [Fact]
    public void Press_reports_down_and_up_and_a_drag_away_is_not_a_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var b = ui.Sprite(ui.Root, "b", 0, 0, 100, 100);
        Listen(b.SceneObject, log);
        ui.Step();

        ui.MoveTo(0, 0);
        ui.Input.PressMouse();
        ui.Step();
        Assert.Equal(new[] { "down b" }, log);
        ui.MoveTo(300, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Equal(new[] { "down b", "up b" }, log);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_a_label_on_a_button_lets_it_take_them()
    {
        using var ui = new UiFixture();
        var bg = ui.Sprite(ui.Root, "Button_OK", 0, 0, 160, 50, color: new Color(0.2f, 0.6f, 0.3f));
        var caption = ui.Add(bg.SceneObject, "Label").AddComponent<Label>();
        caption.Text = "OK";
        caption.Depth = 1;
        var button = bg.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(_ => clicks++);
        ui.Step();

        ui.Click(0, 0);
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        Assert.Equal(ButtonState.Disabled, button.State);
        Assert.Equal(button.DisabledColor, bg.Color); // switched at once, no fade
        ui.Click(0, 0);
        Assert.Equal(1, clicks);

        button.IsEnabled = true;
        Assert.Equal(new Color(0.2f, 0.6f, 0.3f), bg.Color);
        ui.Click(0, 0);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_child_cut_off_by_its_panel_clip_is_not_hit_outside_the_clip()
    {
        using var ui = new UiFixture();
        var clipObj = ui.Add(ui.Root, "clip");
        var panel = clipObj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new System.Numerics.Vector4(0, 0, 100, 100);
        var child = ui.Sprite(clipObj, "wide", 0, 0, 300, 50);
        int clicks = 0;
        EventListener.Get(child.SceneObject).OnClickHandler = _ => clicks++;
        ui.Step();

        ui.Click(120, 0);
        Assert.Equal(0, clicks);
        ui.Click(40, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_follows_the_pointer_and_a_button_shows_its_hover_and_pressed_colours()
    {
        using var ui = new UiFixture();
        var bg = ui.Sprite(ui.Root, "b", 0, 0, 100, 100);
        var button = bg.SceneObject.AddComponent<Button>();
        button.Duration = 0.1f;
        var log = new List<string>();
        EventListener.Get(bg.SceneObject).OnHoverHandler = (_, over) => log.Add(over ? "over" : "out");
        ui.MoveTo(300, 0);
        ui.Step();
        ui.MoveTo(10, 0);
        ui.Step(10);
        Assert.Equal(ButtonState.Hover, button.State);
        Assert.Equal(button.HoverColor, bg.Color);
        ui.Input.PressMouse();
        ui.Step();
        Assert.Equal(ButtonState.Pressed, button.State);
        ui.Step(10);
        Assert.Equal(button.PressedColor, bg.Color);
        ui.Input.ReleaseMouse();
        ui.MoveTo(300, 0);
        ui.Step();
        ui.Step(10);
        Assert.Equal(new[] { "over", "out" }, log);
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Equal(Color.White, bg.Color);
    }

    [Fact]
    public void The_first_touch_drives_the_pointer_and_the_mouse_is_ignored_meanwhile()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Listen(ui.Sprite(ui.Root, "left", -200, 0, 100, 100).SceneObject, log);
        Listen(ui.Sprite(ui.Root, "right", 200, 0, 100, 100).SceneObject, log);
        ui.Step();
        var at = UiFixture.ScreenOf(-200, 0);
        ui.MoveTo(200, 0);
        ui.Input.PressMouse();
        ui.Input.AddTouch(new Touch(0, at, System.Numerics.Vector2.Zero, TouchPhase.Began));
        ui.Input.AddTouch(new Touch(1, UiFixture.ScreenOf(200, 0), System.Numerics.Vector2.Zero, TouchPhase.Began));
        ui.Step();
        ui.Input.AddTouch(new Touch(0, at, System.Numerics.Vector2.Zero, TouchPhase.Ended));
        ui.Step();
        Assert.Equal(new[] { "down left", "up left", "click left" }, log);
        Assert.True(InputSystem.GetMouseButton(0));
    }

    [Fact]
    public void Presses_and_releases_are_worked_out_per_frame_and_escape_is_the_back_key()
    {
        using var ui = new UiFixture();
        ui.Input.PressMouse();
        ui.Input.Tap(KeyCode.Escape);
        ui.Step();
        Assert.True(InputSystem.GetMouseButtonDown(0) && InputSystem.GetMouseButton(0));
        Assert.True(InputSystem.BackPressed);
        ui.Step();
        Assert.False(InputSystem.GetMouseButtonDown(0));
        Assert.True(InputSystem.GetMouseButton(0));
        Assert.False(InputSystem.BackPressed);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.True(InputSystem.GetMouseButtonUp(0));
        Assert.False(InputSystem.GetMouseButton(0));
    }

    [Fact]
    public void A_drag_from_one_object_passing_over_another_tells_the_other_which_is_dragged()
    {
        using var ui = new UiFixture();
        var a = ui.Sprite(ui.Root, "a", -200, 0, 100, 100);
        var b = ui.Sprite(ui.Root, "b", 200, 0, 100, 100);
        var log = new List<string>();
        EventListener.Get(a.SceneObject).OnDragHandler = (g, d) => log.Add("drag " + g.Name);
        EventListener.Get(b.SceneObject).OnDragOverHandler = (g, dragged) => log.Add($"{dragged.Name} over {g.Name}");
        ui.Step();
        ui.MoveTo(-200, 0);
        ui.Input.PressMouse();
        ui.Step();
        ui.MoveTo(0, 0);
        ui.Step();
        ui.MoveTo(200, 0);
        ui.Step();
        ui.MoveTo(210, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Equal(new[] { "drag a", "drag a", "a over b", "drag a" }, log);
    }

    [Fact]
    public void Selecting_tells_the_old_and_the_new_object()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("a", -200f), ("b", 200f) })
        {
            var s = ui.Sprite(ui.Root, name, x, 0, 100, 100);
            EventListener.Get(s.SceneObject).OnSelectHandler = (g, on) => log.Add((on ? "select " : "deselect ") + g.Name);
        }
        ui.Step();
        ui.Click(-200, 0);
        ui.Click(200, 0);
        ui.Click(0, 300);
        Assert.Equal(new[] { "select a", "deselect a", "select b", "deselect b" }, log);
    }
}
