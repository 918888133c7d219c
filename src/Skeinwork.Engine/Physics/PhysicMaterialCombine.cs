namespace Skeinwork.Engine.Physics;

/// <summary>
/// How the friction or bounciness of two touching surfaces makes one value. When the two ask for different modes,
/// the later one in this list wins.
/// </summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}
