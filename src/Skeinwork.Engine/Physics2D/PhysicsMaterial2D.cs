namespace Skeinwork.Engine.Physics2D;

/// <summary>Surface of 2D colliders: friction and bounciness (two touching surfaces multiply friction, add no bounce beyond the larger).</summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D(string name = "")
    {
        Name = name;
    }

    public static PhysicsMaterial2D Default { get; } = new("Default");

    public string Name { get; set; }

    public float Friction { get; set; } = 0.4f;

    public float Bounciness { get; set; }

    public override string ToString() => Name;
}
