/*
 * Feeds simulated fingers and mouse buttons to a TouchLuaListener and compares the calls its Lua
 * table receives. The constructor builds that table so that each callback adds a line to a journal
 * with its name, position and drag time. Tests advance frames of 0.02 seconds, so a drag time can
 * be read as a count of frames, and Journal returns the lines gathered so far and empties the
 * list.
 */
using System.Numerics;
using Skeinwork.Engine.Input;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Touches and the mouse reaching a script table through the touch listener, frame by frame.</summary>
[Collection(SettingsCollection.Name)]
public sealed class TouchListenerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public TouchListenerTests()
    {
        // Dropping the first two letters of the callback name makes OnTouchBegan at (100, 200)
        // read "TouchBegan(100,200,0) 0.00". Update is counted, not logged, and asserts that its
        // position and time are zero.
        _f.Run("""
            journal = {}
            touch = {}
            for _, name in ipairs({ "OnTouchBegan", "OnTouchMoved", "OnTouchStationary", "OnTouchEnded", "OnTouchCanceled", "OnClick", "OnDragOver" }) do
                touch[name] = function(self, pos, dragTime)
                    journal[#journal + 1] = string.format("%s(%d,%d,%d) %.2f", name:sub(3), pos.x, pos.y, pos.z, dragTime)
                end
            end
            updates = 0
            function touch:Update(pos, dragTime) assert(pos.x == 0 and pos.y == 0 and dragTime == 0) updates = updates + 1 end
            pad = SceneObject.New("Pad")
            pad.transform:SetParent(uiRoot.transform, false)
            pad:AddComponent("Texture"):SetSize(200, 200)
            listener = pad:AddComponent("TouchLuaListener")
            listener:SetLuaTable(touch)
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reading also clears, so each comparison covers only what happened since the last one.
    /// </summary>
    private string Journal()
    {
        var s = (string)_f.Eval("table.concat(journal, ' | ')")!;
        _f.Run("journal = {}");
        return s;
    }

    /// <summary>
    /// The touches go in before the step, and each frame states its own again.
    /// </summary>
    private void Frame(params Touch[] touches)
    {
        foreach (var t in touches) _f.Input.AddTouch(t);
        _f.Step(1, 0.02);
    }

    /// <summary>
    /// The movement delta is left at zero, so the phase alone says whether the finger moved.
    /// </summary>
    private static Touch Finger(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    [Fact]
    public void A_touch_drag_adds_time_only_while_moving_and_only_the_first_finger_counts()
    {
        // The second finger touches and moves as well, yet (900, 500) must not turn up in the
        // journal.
        Frame(Finger(0, 100, 200, TouchPhase.Began), Finger(1, 900, 500, TouchPhase.Began));
        for (int i = 1; i <= 3; i++) Frame(Finger(0, 100 + i, 200, TouchPhase.Moved), Finger(1, 900, 500, TouchPhase.Moved));
        Frame(Finger(0, 103, 200, TouchPhase.Stationary));
        // The mouse is not polled while a finger is down.
        _f.Input.PressMouse();
        Frame(Finger(0, 104, 200, TouchPhase.Moved));
        _f.Input.ReleaseMouse();
        Frame(Finger(0, 104, 200, TouchPhase.Ended));
        Frame(Finger(0, 104, 200, TouchPhase.Canceled));

        // Three moves give 0.02, 0.04 and 0.06. The stationary frame reports 0.00 but does not
        // clear the sum, so the fourth move shows 0.08.
        Assert.Equal("TouchBegan(100,200,0) 0.00 | TouchMoved(101,200,0) 0.02 | TouchMoved(102,200,0) 0.04 | TouchMoved(103,200,0) 0.06 | "
            + "TouchStationary(103,200,0) 0.00 | TouchMoved(104,200,0) 0.08 | TouchEnded(104,200,0) 0.00 | TouchCanceled(104,200,0) 0.00", Journal());
        // One update for each of the eight frames so far, whatever the finger did. Lua numbers
        // arrive as doubles.
        Assert.Equal(8.0, _f.Eval("updates"));

        // A new press starts again from nothing; ResetDragingTime does so by hand.
        Frame(Finger(0, 10, 10, TouchPhase.Began));
        Frame(Finger(0, 11, 10, TouchPhase.Moved));
        // Without the reset the next move would report 0.04; with it the sum starts over and gives
        // 0.02.
        _f.Run("listener:ResetDragingTime()");
        Frame(Finger(0, 12, 10, TouchPhase.Moved));
        Assert.Equal("TouchBegan(10,10,0) 0.00 | TouchMoved(11,10,0) 0.02 | TouchMoved(12,10,0) 0.02", Journal());
    }

    [Fact]
    public void The_left_button_adds_time_every_held_frame_moving_or_not_and_a_click_on_the_object_is_reported()
    {
        _f.Input.MoveMouse(640, 360);
        _f.Input.PressMouse();
        // The press frame reports 0.00. The next three held frames add 0.02 each, although the
        // pointer moves in only one of them.
        _f.Step(1, 0.02);
        _f.Step(1, 0.02);
        _f.Input.MoveMouse(650, 360);
        _f.Step(1, 0.02);
        _f.Step(1, 0.02);
        _f.Input.ReleaseMouse();
        _f.Step(1, 0.02);
        // Other buttons are not the touch.
        _f.Input.PressMouse(1);
        _f.Step(2, 0.02);
        _f.Input.ReleaseMouse(1);
        _f.Step(1, 0.02);

        var journal = Journal();
        // Click entries are taken out before comparing, so this looks at the touch entries alone,
        // which also shows that button 1 added none.
        Assert.Equal("TouchBegan(640,360,0) 0.00 | TouchMoved(640,360,0) 0.02 | TouchMoved(650,360,0) 0.04 | TouchMoved(650,360,0) 0.06 | "
            + "TouchEnded(650,360,0) 0.00", journal.Replace(" | Click(0,0,0) 0.00", ""));

        // Here the order counts: the click is reported before the touch ends.
        _f.Click(0, 0);
        Assert.Equal("TouchBegan(640,360,0) 0.00 | Click(0,0,0) 0.00 | TouchEnded(640,360,0) 0.00", Journal());

        // A card dragged from elsewhere passes over the pad.
        _f.Run("""
            card = SceneObject.New("Card")
            card.transform:SetParent(uiRoot.transform, false)
            card.transform.localPosition = Vector3.New(-400, 0, 0)
            card:AddComponent("Texture"):SetSize(100, 100)
            """);
        Engine.UI.EventListener.Get((Engine.Scene.SceneObject)_f.Eval("card")!).OnDragHandler = (_, _) => { };
        // The card's centre, 400 left of the middle, is at x = 240. The pointer then passes 440,
        // between card and pad, and stops at 640, the centre of the pad.
        _f.Input.MoveMouse(240, 360);
        _f.Input.PressMouse();
        _f.Step(1, 0.02);
        _f.Input.MoveMouse(440, 360);
        _f.Step(1, 0.02);
        _f.Input.MoveMouse(640, 360);
        _f.Step(1, 0.02);
        _f.Input.ReleaseMouse();
        _f.Step(1, 0.02);
        // Only the presence of this entry matters; whatever else the drag logs is left open.
        Assert.Contains("DragOver(0,0,0) 0.00", Journal().Split(" | "));
    }
}
