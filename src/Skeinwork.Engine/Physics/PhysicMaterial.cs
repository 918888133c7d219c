namespace Skeinwork.Engine.Physics;

/// <summary>Surface properties of colliders: friction at rest and in motion, bounciness and how each combines.</summary>
public sealed class PhysicMaterial
{
    private float _dynamicFriction = 0.6f;
    private float _staticFriction = 0.6f;
    private float _bounciness;

    public PhysicMaterial(string name = "")
    {
        Name = name;
    }

    /// <summary>The surface a collider without a material has.</summary>
    public static PhysicMaterial Default { get; } = new("Default");

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0 or more.</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => _dynamicFriction = Checked(value, nameof(DynamicFriction), float.MaxValue);
    }

    /// <summary>Friction at rest, 0 or more.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set => _staticFriction = Checked(value, nameof(StaticFriction), float.MaxValue);
    }

    /// <summary>0: no rebound; 1: a rebound without loss of energy.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = Checked(value, nameof(Bounciness), 1f);
    }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;

    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>One value of two surfaces' values, by the stronger of their two combine modes.</summary>
    public static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private float Checked(float value, string what, float max)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(what, value, $"{what} of physics material '{Name}' must be a finite number, 0 or more");
        return MathF.Min(value, max);
    }

    public override string ToString() => Name;
}
