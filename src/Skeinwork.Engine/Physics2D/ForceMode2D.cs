namespace Skeinwork.Engine.Physics2D;

/// <summary>How a 2D force acts (the numbers scripts pass).</summary>
public enum ForceMode2D
{
    /// <summary>A continuous force over the step; mass counts.</summary>
    Force = 0,

    /// <summary>An instant change of momentum; mass counts.</summary>
    Impulse = 1,
}
