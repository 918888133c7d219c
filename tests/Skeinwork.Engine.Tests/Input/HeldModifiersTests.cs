using Skeinwork.Engine.Input;
using Xunit;

namespace Skeinwork.Engine.Tests.Input;

public class HeldModifiersTests
{
    // Each case: what happens before the frame (held across from the last one), then the frame's own key events,
    // and whether Control and Shift are held at the frame's C.
    public static TheoryData<string, KeyCode[], string, bool, bool> Cases => new()
    {
        { "a shortcut pressed and let go between two frames", [], "+LeftControl +C -C -LeftControl", true, false },
        { "Control held from an earlier frame", [KeyCode.LeftControl], "+C -C", true, false },
        { "Control let go before the C", [KeyCode.LeftControl], "-LeftControl +C -C", false, false },
        { "Control pressed after the C", [], "+C -C +LeftControl", false, false },
        { "the right Control still held when the left goes", [KeyCode.RightControl], "+LeftControl -LeftControl +C", true, false },
        { "Shift and Control together, let go at once", [], "+LeftShift +RightControl +C -C -RightControl -LeftShift", true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ModifiersAreThoseHeldAtEachEvent(string why, KeyCode[] heldBefore, string events, bool control, bool shift)
    {
        var source = new SimulatedInput();
        var state = new InputState();
        foreach (var k in heldBefore) source.KeyDown(k);
        state.Update(source);

        foreach (var step in events.Split(' '))
        {
            var key = Enum.Parse<KeyCode>(step[1..]);
            if (step[0] == '+') source.KeyDown(key);
            else source.KeyUp(key);
        }
        state.Update(source);

        var held = HeldModifiers.AtFrameStart(state);
        bool? controlAtC = null, shiftAtC = null;
        foreach (var e in state.Events)
        {
            held.Apply(e);
            if (e.Kind == InputEventKind.KeyDown && e.Key == KeyCode.C) (controlAtC, shiftAtC) = (held.Control, held.Shift);
        }
        Assert.True(controlAtC == control && shiftAtC == shift, $"{why}: Control {controlAtC}, Shift {shiftAtC}");
    }
}
