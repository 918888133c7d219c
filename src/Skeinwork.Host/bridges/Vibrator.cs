using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bridges;

/// <summary>
/// Makes its object tremble: for <see cref="vibration_time"/> seconds it moves the object's local position to a
/// random offset <see cref="frequency"/> times a second, within a bound that swells in over
/// <see cref="fade_in_time"/>, holds, and dies away over <see cref="fade_out_time"/>. Presets are the
/// <see cref="VibrationParameter"/> components on the same object, level n being the n-th.
/// </summary>
public sealed class Vibrator : Component
{
    public const string KindName = "Vibrator";

    private readonly Random _random;

    public Vibrator() : this(Random.Shared) { }

    public Vibrator(Random random) => _random = random;

    public List<VibrationParameter> parameters => SceneObject.GetComponents<VibrationParameter>();

    public bool is_vibrating { get; set; }

    public float frequency { get; set; } = 1;

    public Vector2 amplitude { get; set; }

    public float fade_in_time { get; set; }

    public float fade_out_time { get; set; }

    public float vibration_time { get; set; }

    public float time_count { get; set; }

    public int vibrate_count { get; set; }

    public float period { get; set; }

    public float next_moment { get; set; }

    public Vector2 amplitude_now { get; set; }

    public Vector2 acc { get; set; }

    public Vector2 dcc { get; set; }

    protected override void OnStart()
    {
        if (frequency != 0) ResetData();
        else Log.Error("震动参数错误:震动频率不能为零!");
    }

    /// <summary>Loads preset <paramref name="level"/> (from 1), resets and starts.</summary>
    public void StartVibration(int level)
    {
        if (level <= 0) throw new ArgumentOutOfRangeException(nameof(level), "a shake level starts at 1");
        var presets = parameters;
        if (level > presets.Count)
        {
            Log.Error("参数不存在! " + level);
        }
        else
        {
            var p = presets[level - 1];
            frequency = p.frequency;
            amplitude = p.amplitude;
            fade_in_time = p.fade_in_time;
            fade_out_time = p.fade_out_time;
            vibration_time = p.vibration_time;
        }
        ResetData();
        is_vibrating = true;
    }

    /// <summary>Starts the fade-out now.</summary>
    public void EndVibration() => vibration_time = time_count + fade_out_time;

    /// <summary>Stops at once, back at rest.</summary>
    public void StopVibration()
    {
        is_vibrating = false;
        ResetData();
    }

    public void ResetData()
    {
        time_count = 0;
        vibrate_count = 0;
        period = next_moment = 1 / frequency;
        amplitude_now = Vector2.Zero;
        Transform.LocalPosition = Vector3.Zero;
        acc = amplitude / new Vector2(fade_in_time);
        dcc = amplitude / new Vector2(fade_out_time);
    }

    protected override void OnUpdate()
    {
        if (!is_vibrating) return;
        time_count += (float)World.Time.DeltaTime;
        if (time_count < next_moment) return;
        float t = time_count, hold = vibration_time - fade_out_time;
        if (t <= fade_in_time) amplitude_now = acc * t;
        else if (t <= hold) amplitude_now = amplitude;
        else if (t <= vibration_time) amplitude_now = amplitude - dcc * (t - hold);
        else amplitude_now = Vector2.Zero;
        Transform.LocalPosition = new Vector3(Between(amplitude_now.X), Between(amplitude_now.Y), 0);
        next_moment = period * (vibrate_count + 2);
        vibrate_count++;
        if (time_count >= vibration_time)
        {
            is_vibrating = false;
            ResetData();
        }
    }

    /// <summary>A value in [-a, a], both ends included.</summary>
    private float Between(float a)
    {
        if (a == 0 || !float.IsFinite(a)) return 0;
        double u = Math.Min(1.0, _random.NextDouble() * (1 + 1e-6));
        return (float)((u * 2 - 1) * Math.Abs(a));
    }
}
