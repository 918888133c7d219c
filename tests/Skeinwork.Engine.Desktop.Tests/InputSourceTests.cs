using System.Diagnostics;
using Skeinwork.Engine.Input;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>The window's input source under real X pointer events.</summary>
[Collection(WindowCollection.Name)]
public class InputSourceTests
{
    private readonly WindowFixture _fx;

    public InputSourceTests(WindowFixture fx) => _fx = fx;

    private static void XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    private InputFrame Poll()
    {
        var w = _fx.Window!;
        var frame = new InputFrame();
        for (int i = 0; i < 3; i++)
        {
            Thread.Sleep(30);
            w.Renderer.Present();
        }
        w.Input.Poll(frame);
        return frame;
    }

    [DisplayFact]
    public void A_held_left_button_is_the_mouse_and_not_a_touch()
    {
        XDo("search", "--name", "Skeinwork tests", "windowactivate", "--sync", "mousemove", "--window", "%1", "200", "150");
        XDo("mousedown", "1");
        try
        {
            var held = Poll();
            Assert.Equal(1, held.MouseButtons & 1);
            Assert.Empty(held.Touches);
        }
        finally
        {
            XDo("mouseup", "1");
        }
        var released = Poll();
        Assert.Equal(0, released.MouseButtons & 1);
        Assert.Empty(released.Touches);
    }
}
