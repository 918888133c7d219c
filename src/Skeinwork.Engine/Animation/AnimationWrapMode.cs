namespace Skeinwork.Engine.Animation;

/// <summary>What a clip does at its end (the numbers scripts pass).</summary>
public enum AnimationWrapMode
{
    /// <summary>The clip's own mode (once when the clip has none).</summary>
    Default = 0,

    /// <summary>Plays to the end, then stops.</summary>
    Once = 1,

    Loop = 2,

    /// <summary>Back and forth.</summary>
    PingPong = 4,

    /// <summary>Plays to the end and holds the last frame.</summary>
    ClampForever = 8,
}
