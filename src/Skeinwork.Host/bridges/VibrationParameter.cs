using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bridges;

/// <summary>One preset of the shake effect, placed beside a <see cref="Vibrator"/>; times in seconds.</summary>
public sealed class VibrationParameter : Component
{
    public const string KindName = "VibrationParameter";

    public float frequency { get; set; } = 1;

    public Vector2 amplitude { get; set; }

    public float fade_in_time { get; set; }

    public float fade_out_time { get; set; }

    public float vibration_time { get; set; }
}
