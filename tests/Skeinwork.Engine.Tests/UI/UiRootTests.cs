using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

public class UiRootTests
{
    [Theory]
    // A 1280x720 design: the height governs on wide screens, the width on narrow ones.
    [InlineData(1280, 720, 720, 1280)]
    [InlineData(1680, 720, 720, 1680)] // 21:9: more room at the sides
    [InlineData(960, 720, 960, 1280)] // 4:3: the whole design width still fits
    [InlineData(640, 720, 1440, 1280)]
    public void A_design_width_keeps_the_design_on_screen_at_any_shape(int width, int height, int activeHeight, int activeWidth)
    {
        using var ui = new UiFixture(width, height);
        ui.UiRoot.ManualWidth = 1280;
        Assert.Equal(activeHeight, ui.UiRoot.ActiveHeight);
        Assert.Equal(activeWidth, ui.UiRoot.ActiveWidth, 0.5f);
        Assert.Equal(-activeWidth / 2f, ui.UiRoot.Left, 0.5f);
        Assert.Equal(activeHeight / 2f, ui.UiRoot.Top, 0.5f);
        // A widget at the design's right edge is drawn inside the window.
        var edge = ui.Sprite(ui.Root, "edge", 600, 0, 80, 80);
        ui.Step();
        var right = ui.Camera.Project(edge.WorldCorners[2]).X;
        Assert.InRange(right, 0, Screen.Width + 0.5f);
    }
}
