using System.Diagnostics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class FrameRateTests
{
    private readonly WindowFixture _fx;

    public FrameRateTests(WindowFixture fx) => _fx = fx;

    [DisplayFact]
    public void The_window_paces_its_frames_to_the_target_the_game_sets()
    {
        var window = _fx.Window!;
        try
        {
            Application.TargetFrameRate = 20;
            var world = new World();
            var clock = Stopwatch.StartNew();
            window.Run(world, maxFrames: 9);
            // A busy machine only makes frames slower: eight paced frame gaps take at least 8 / 20 s.
            Assert.Equal(20, window.TargetFrameRate);
            Assert.True(clock.Elapsed.TotalSeconds >= 0.35, "9 frames took " + clock.Elapsed.TotalSeconds + " s");
        }
        finally
        {
            Application.TargetFrameRate = 0;
            var world = new World();
            // The shared window goes back to running unpaced for the other tests.
            window.Run(world, maxFrames: 1);
        }
        Assert.Equal(0, window.TargetFrameRate);
    }
}
