using System.Numerics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_dropped_ball_lands_after_the_free_fall_time_and_comes_to_rest_on_the_box()
    {
        using var f = new PhysicsFixture();
        const float h = 5f;
        f.Ground(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var ball = f.Ball(new Vector3(0, h + 0.5f, 0));
        var journal = ball.SceneObject.AddComponent<ContactJournal>();
        f.Run(3);

        var enter = journal.Collisions.First(c => c.Phase == "collision-enter");
        double expected = Math.Sqrt(2 * h / 9.81);
        Assert.InRange(enter.Time, expected - 0.03, expected + 0.05);
        Assert.Equal("ground", enter.Collision.Collider.Name);
        var contact = enter.Collision.GetContact(0);
        // The normal points from the ground towards the ball; the ground moved up relative to the falling ball.
        Assert.True(contact.Normal.Y > 0.99f, $"normal {contact.Normal}");
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
        Assert.InRange(enter.Collision.RelativeVelocity.Y, 9.81f * (float)expected - 0.5f, 9.81f * (float)expected + 0.5f);

        Assert.InRange(ball.Position.Y, 0.47f, 0.52f);
        Assert.InRange(MathF.Abs(ball.Position.X) + MathF.Abs(ball.Position.Z), 0, 0.01f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"velocity {ball.Velocity}");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Frozen_axes_stay_exactly_where_they_were()
    {
        using var f = new PhysicsFixture();
        var slope = f.Ground(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        slope.Transform.EulerAngles = new Vector3(0, 0, 25);
        var box = f.Box(new Vector3(0.3f, 3, 0.2f), Vector3.One);
        box.Transform.EulerAngles = new Vector3(0, 30, 0);
        box.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var start = box.Transform.Position;
        var rot = box.Transform.Rotation;
        var free = f.Box(new Vector3(3.3f, 3, 0.2f), Vector3.One, name: "free");
        for (int i = 0; i < 100; i++)
        {
            box.AddForce(new Vector3(20, 0, -15));
            box.AddTorque(new Vector3(3, 5, 7));
            free.AddForce(new Vector3(20, 0, -15));
            f.Run(0.02);
        }
        var end = box.Transform.Position;
        Assert.Equal(start.X, end.X);
        Assert.Equal(start.Z, end.Z);
        Assert.Equal(rot, box.Transform.Rotation);
        Assert.True(end.Y < start.Y - 1, $"fell to {end.Y}");
        // Without constraints the same push moves and turns a box.
        Assert.True(MathF.Abs(free.Position.X - 3.3f) > 0.5f);

        box.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        box.AngularVelocity = new Vector3(4, 4, 4);
        f.Run(0.5);
        var w = box.AngularVelocity;
        Assert.Equal(0f, w.X);
        Assert.Equal(0f, w.Z);
    }

    [Fact]
    public void Force_modes_change_velocity_by_mass_or_not()
    {
        using var f = new PhysicsFixture();
        Skeinwork.Engine.Physics.Physics.Gravity = Vector3.Zero;
        try
        {
            var cases = new (ForceMode Mode, float Expected)[]
            {
                (ForceMode.Force, 10f * 0.02f / 4f),
                (ForceMode.Acceleration, 10f * 0.02f),
                (ForceMode.Impulse, 10f / 4f),
                (ForceMode.VelocityChange, 10f),
            };
            var bodies = cases.Select((c, i) =>
            {
                var b = f.Box(new Vector3(i * 5, 0, 0), Vector3.One, name: c.Mode.ToString());
                b.Mass = 4;
                b.AddForce(new Vector3(0, 0, 10), c.Mode);
                return b;
            }).ToArray();
            f.Run(0.02);
            for (int i = 0; i < cases.Length; i++)
                Assert.True(MathF.Abs(bodies[i].Velocity.Z - cases[i].Expected) < 1e-3f, $"{cases[i].Mode}: {bodies[i].Velocity.Z} vs {cases[i].Expected}");
        }
        finally
        {
            Skeinwork.Engine.Physics.Physics.Gravity = new Vector3(0, -9.81f, 0);
        }
    }

    [Fact]
    public void Bounce_and_friction_combine_modes_order_rebounds_and_slides()
    {
        using var f = new PhysicsFixture();
        var modes = new[] { PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Average, PhysicMaterialCombine.Maximum };
        var floor = new PhysicMaterial("floor") { Bounciness = 0.3f, DynamicFriction = 0.2f, StaticFriction = 0.2f };
        f.Ground(new Vector3(100, 1, 100), new Vector3(0, -0.5f, 0), floor);
        var balls = new List<Rigidbody>();
        var sliders = new List<Rigidbody>();
        for (int i = 0; i < modes.Length; i++)
        {
            var m = new PhysicMaterial(modes[i].ToString())
            {
                Bounciness = 0.9f, BounceCombine = modes[i],
                DynamicFriction = 0.8f, StaticFriction = 0.8f, FrictionCombine = modes[i],
            };
            balls.Add(f.Ball(new Vector3(i * 4, 3.5f, -20), material: m, name: "ball " + modes[i]));
            var s = f.Box(new Vector3(i * 4, 0.5f, 0), Vector3.One, m, "slider " + modes[i]);
            s.Velocity = new Vector3(0, 0, 6);
            sliders.Add(s);
        }
        var peak = new float[modes.Length];
        bool[] landed = new bool[modes.Length];
        for (int step = 0; step < 250; step++)
        {
            f.Run(0.02);
            for (int i = 0; i < modes.Length; i++)
            {
                if (balls[i].Velocity.Y > 0) landed[i] = true;
                if (landed[i]) peak[i] = MathF.Max(peak[i], balls[i].Position.Y);
            }
        }
        var slid = sliders.Select(s => s.Position.Z).ToArray();
        // Bounciness combined: multiply 0.27 < minimum 0.3 < average 0.6 < maximum 0.9.
        for (int i = 1; i < modes.Length; i++) Assert.True(peak[i] > peak[i - 1] + 0.05f, $"rebounds {string.Join(", ", peak)}");
        // Friction combined: multiply 0.16 < minimum 0.2 < average 0.5 < maximum 0.8, so slides get shorter.
        for (int i = 1; i < modes.Length; i++) Assert.True(slid[i] < slid[i - 1] - 0.1f, $"slides {string.Join(", ", slid)}");
        Assert.All(sliders, s => Assert.True(s.Velocity.Length() < 0.05f));
    }

    [Fact]
    public void Non_finite_forces_positions_and_masses_are_refused_with_a_log_line()
    {
        using var f = new PhysicsFixture();
        f.Ground(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var ball = f.Ball(new Vector3(0, 2, 0));
        f.Run(0.1);
        ball.AddForce(new Vector3(float.NaN, 0, 0));
        ball.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        ball.AddTorque(new Vector3(0, 0, float.NegativeInfinity));
        ball.Mass = float.NaN;
        ball.Mass = -1;
        ball.Velocity = new Vector3(float.NaN, 1, 1);
        ball.Position = new Vector3(float.NaN, 0, 0);
        ball.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        Assert.Equal(7, f.Errors.Count(e => e.Contains("refused")));
        Assert.Equal(1f, ball.Mass);
        f.Run(2);
        Assert.Contains(f.Errors, e => e.Contains("refused position of 'ball'"));
        var p = ball.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.InRange(p.Y, 0.45f, 0.55f);
    }
}
