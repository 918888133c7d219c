using System.Numerics;
using Skeinwork.Bridges;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Host.Tests.Startup;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>The shake effect's offsets over time, on the virtual clock.</summary>
[Collection(SettingsCollection.Name)]
public sealed class VibratorTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly Vibrator _shake;

    public VibratorTests()
    {
        var o = new SceneObject(_world, "Panel");
        _shake = o.AddComponent<Vibrator>();
        Preset(o, 10, new Vector2(4, 2), 0.5f, 0.5f, 2);
        Preset(o, 5, new Vector2(1, 1), 0, 0, 1);
        _world.Step(Frame);
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Shutdown();
    }

    private static void Preset(SceneObject o, float f, Vector2 a, float fadeIn, float fadeOut, float time)
    {
        var p = o.AddComponent<VibrationParameter>();
        (p.frequency, p.amplitude, p.fade_in_time, p.fade_out_time, p.vibration_time) = (f, a, fadeIn, fadeOut, time);
    }

    /// <summary>Steps until the run ends; each frame's clock, offset and whether it shook.</summary>
    private List<(float T, Vector3 At, bool Shook)> Run(Func<int, double>? frameLength = null, Action<float>? each = null)
    {
        var frames = new List<(float, Vector3, bool)>();
        for (int i = 0; _shake.is_vibrating && i < 1000; i++)
        {
            int before = _shake.vibrate_count;
            _world.Step(frameLength?.Invoke(i) ?? Frame);
            var t = _shake.is_vibrating ? _shake.time_count : frames.Count > 0 ? frames[^1].Item1 + (float)Frame : 0;
            frames.Add((t, _shake.Transform.LocalPosition, _shake.vibrate_count != before || !_shake.is_vibrating));
            each?.Invoke(t);
        }
        return frames;
    }

    // The bound on the offset at time t for the first preset: up to (4, 2) by 0.5 s, held to 1.5 s, down to 0 at 2 s.
    private static Vector2 Bound(float t) =>
        t <= 0.5f ? new Vector2(8, 4) * t : t <= 1.5f ? new Vector2(4, 2) : t <= 2 ? new Vector2(4, 2) - new Vector2(8, 4) * (t - 1.5f) : Vector2.Zero;

    [Fact]
    public void The_offset_swells_holds_and_dies_away_with_a_shake_at_each_tenth_of_a_second()
    {
        _shake.StartVibration(1);
        var frames = Run();
        var shakes = frames.Where(f => f.Shook).ToList();
        // One shake at the first frame at or after each multiple of the period.
        for (int k = 1; k < shakes.Count; k++)
        {
            Assert.InRange(shakes[k - 1].T, 0.1f * k - 1e-4f, 0.1f * k + Frame + 1e-4f);
        }
        Assert.Equal(20, shakes.Count);
        // Each shake's offset lies within the bound of its moment.
        foreach (var (t, at, _) in shakes.SkipLast(1))
        {
            var b = Bound(t);
            Assert.InRange(Math.Abs(at.X), 0, b.X + 1e-4f);
            Assert.InRange(Math.Abs(at.Y), 0, b.Y + 1e-4f);
            Assert.Equal(0, at.Z);
        }
        // The offsets use the room they have: during the hold some shake goes past a quarter of the bound (ten
        // random shakes all within it would be a one-in-a-million run).
        Assert.Contains(shakes, s => s.T > 0.5f && s.T < 1.5f && Math.Abs(s.At.X) > 1);
        // The run ends on the first shake at or after 2 s, back at rest.
        Assert.InRange(frames[^1].T, 2f, 2f + Frame + 1e-4f);
        Assert.Equal(Vector3.Zero, _shake.Transform.LocalPosition);
        Assert.False(_shake.is_vibrating);
    }

    [Fact]
    public void After_a_slow_frame_the_missed_shakes_come_one_a_frame()
    {
        _shake.StartVibration(1);
        var frames = Run(i => i == 5 ? 0.45 : Frame);
        int slow = 5;
        Assert.True(frames[slow].Shook);
        // 0.53 s: four shakes were due, one happens now and one on each of the following frames.
        Assert.True(frames[slow + 1].Shook && frames[slow + 2].Shook && frames[slow + 3].Shook);
        Assert.Equal(20, frames.Count(f => f.Shook));
    }

    [Fact]
    public void EndVibration_shortens_the_run_to_its_fade_out_and_StopVibration_ends_it_at_once()
    {
        _shake.StartVibration(1);
        float endedAt = -1;
        var frames = Run(each: t =>
        {
            if (endedAt >= 0 || t < 1f) return;
            endedAt = t;
            _shake.EndVibration();
        });
        // The fade-out's half second, then the first shake (a tenth of a second apart) at or after it.
        Assert.InRange(frames[^1].T, endedAt + 0.5f, endedAt + 0.6f + Frame);
        Assert.Equal(0, _shake.vibrate_count);

        _shake.StartVibration(2);
        _world.Step(0.25);
        Assert.NotEqual(Vector3.Zero, _shake.Transform.LocalPosition);
        _shake.StopVibration();
        Assert.False(_shake.is_vibrating);
        Assert.Equal(Vector3.Zero, _shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_level_keeps_the_previous_values_and_a_zero_frequency_is_reported()
    {
        _shake.StartVibration(2);
        _shake.StartVibration(3);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "参数不存在! 3");
        Assert.True(_shake.is_vibrating);
        Assert.Equal((5f, 1f), (_shake.frequency, _shake.vibration_time));
        Assert.Throws<ArgumentOutOfRangeException>(() => _shake.StartVibration(0));

        var idle = new SceneObject(_world, "Idle").AddComponent<Vibrator>();
        idle.frequency = 0;
        _world.Step(Frame);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "震动参数错误:震动频率不能为零!");
    }

    [Fact]
    public void Scripts_place_presets_and_run_the_shake()
    {
        var root = Path.Combine(Path.GetTempPath(), "skein-shake-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new BridgeWorld(root, "{}");
            client.Run("""
                local o = SceneObject.New("Coin")
                shake = o:AddComponent("Vibrator")
                local p = o:AddComponent("VibrationParameter")
                p.frequency, p.amplitude, p.fade_in_time, p.fade_out_time, p.vibration_time = 20, Vector2.New(3, 0), 0, 0, 0.5
                """);
            client.Step();
            client.Run("shake:StartVibration(1)");
            Assert.Equal(1.0, client.Eval("shake.parameters"));
            client.Step(6);
            Assert.Equal(true, client.Eval("shake.is_vibrating"));
            Assert.True((double)client.Eval("shake.vibrate_count")! >= 1);
            client.Step(30);
            Assert.Equal(false, client.Eval("shake.is_vibrating"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
