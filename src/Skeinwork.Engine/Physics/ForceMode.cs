namespace Skeinwork.Engine.Physics;

/// <summary>How a force or torque given to a rigid body acts (the numbers scripts pass).</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, spread over the step; mass counts.</summary>
    Force = 0,

    /// <summary>An instant change of momentum (newton seconds); mass counts.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity; mass does not count.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration over the step; mass does not count.</summary>
    Acceleration = 5,
}
