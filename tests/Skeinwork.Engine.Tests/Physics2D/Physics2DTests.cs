using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Scene;
using Api = Skeinwork.Engine.Physics2D.Physics2D;

namespace Skeinwork.Engine.Tests.Physics2D;

public class Physics2DTests
{
    private static void Run(World w, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / 0.02); i++) w.Step(0.02);
    }

    private static BoxCollider2D Box(World w, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(w, name);
        o.Transform.Position = new Vector3(at, 0);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    private static Rigidbody2D Ball(World w, string name, Vector2 at, float radius = 0.5f)
    {
        var o = new SceneObject(w, name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o.AddComponent<Rigidbody2D>();
    }

    [Fact]
    public void A_dropped_circle_lands_after_the_free_fall_time_and_rests_on_the_box()
    {
        var w = new World();
        const float h = 5f;
        Box(w, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = Ball(w, "ball", new Vector2(0, h + 0.5f));
        var journal = ball.SceneObject.AddComponent<Journal2D>();
        Run(w, 3);
        var enter = journal.Collisions.First(c => c.Phase == "collision-enter");
        Assert.InRange(enter.Time, Math.Sqrt(2 * h / 9.81) - 0.03, Math.Sqrt(2 * h / 9.81) + 0.05);
        Assert.Equal("ground", enter.Collision.Collider.Name);
        Assert.True(enter.Collision.GetContact(0).Normal.Y > 0.99f, $"normal {enter.Collision.GetContact(0).Normal}");
        Assert.True(enter.Collision.RelativeVelocity.Y > 8);
        Assert.InRange(ball.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.Velocity.Length() < 0.05f);
        w.Shutdown();
    }

    [Fact]
    public void Triggers_report_enter_stay_exit_once_each_also_when_crossed_within_one_step()
    {
        var w = new World();
        var zone = Box(w, "zone", Vector2.Zero, new Vector2(2, 2));
        zone.IsTrigger = true;
        var thin = Box(w, "thin", new Vector2(0, 10), new Vector2(0.05f, 4));
        thin.IsTrigger = true;
        var zoneJournal = zone.SceneObject.AddComponent<Journal2D>();
        var thinJournal = thin.SceneObject.AddComponent<Journal2D>();
        var slow = Ball(w, "slow", new Vector2(-3, 0), 0.25f);
        slow.GravityScale = 0;
        slow.Velocity = new Vector2(3, 0);
        var slowJournal = slow.SceneObject.AddComponent<Journal2D>();
        var fast = Ball(w, "fast", new Vector2(-3, 10), 0.05f);
        fast.GravityScale = 0;
        fast.Velocity = new Vector2(200, 0);
        Run(w, 2.5);
        Assert.Equal(new[] { "trigger-enter slow", "trigger-stay slow", "trigger-exit slow" }, zoneJournal.Folded());
        Assert.Equal(new[] { "trigger-enter zone", "trigger-stay zone", "trigger-exit zone" }, slowJournal.Folded());
        Assert.Equal(new[] { "trigger-enter fast", "trigger-exit fast" }, thinJournal.Lines);
        Assert.InRange(slow.Velocity.X, 2.99f, 3.01f);
        w.Shutdown();
    }

    [Fact]
    public void Ray_and_point_queries_find_the_nearest_collider_and_honour_the_layer_mask()
    {
        var w = new World();
        var near = Box(w, "near", new Vector2(5, 0), Vector2.One);
        near.SceneObject.Layer = 4;
        Box(w, "far", new Vector2(10, 0), Vector2.One);
        var poly = new SceneObject(w, "tri");
        poly.Transform.Position = new Vector3(0, 5, 0);
        poly.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1) };

        Assert.True(Api.Raycast(Vector2.Zero, Vector2.UnitX, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.True(Api.Raycast(Vector2.Zero, Vector2.UnitX, out hit, 100, ~(1 << 4)));
        Assert.Equal("far", hit.Collider.Name);
        Assert.False(Api.Raycast(Vector2.Zero, Vector2.UnitX, out _, 4));
        Assert.Equal(new[] { "near", "far" }, Api.RaycastAll(Vector2.Zero, Vector2.UnitX).Select(x => x.Collider.Name));

        Assert.Equal("tri", Api.OverlapPoint(new Vector2(0, 5.5f))?.Name);
        Assert.Null(Api.OverlapPoint(new Vector2(0.9f, 5.9f)));
        Assert.Equal("near", Api.OverlapPoint(new Vector2(5.2f, 0.3f))?.Name);
        Assert.Null(Api.OverlapPoint(new Vector2(5.2f, 0.3f), 1 << 0));
        w.Shutdown();
    }

    [Fact]
    public void Non_finite_input_is_refused_and_the_body_keeps_simulating()
    {
        var w = new World();
        var errors = new List<string>();
        LogMessageHandler onLog = (text, _, level) => { if (level >= LogLevel.Error) errors.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            Box(w, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
            var ball = Ball(w, "ball", new Vector2(0, 2));
            ball.AddForce(new Vector2(float.NaN, 1));
            ball.AddTorque(float.PositiveInfinity);
            ball.Mass = 0;
            ball.Velocity = new Vector2(1, float.NaN);
            ball.Position = new Vector2(float.NegativeInfinity, 0);
            Assert.Equal(5, errors.Count(e => e.Contains("refused")));
            Run(w, 2);
            Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
            Assert.True(float.IsFinite(ball.Position.X));
        }
        finally
        {
            Log.MessageReceived -= onLog;
            w.Shutdown();
        }
    }

    [Fact]
    public void Frozen_rotation_stays_exact_and_bouncier_or_slipperier_surfaces_rebound_higher_and_slide_further()
    {
        var w = new World();
        var floor = Box(w, "ground", new Vector2(0, -0.5f), new Vector2(200, 1));
        floor.SharedMaterial = new PhysicsMaterial2D { Friction = 1, Bounciness = 1 };
        var frozen = new SceneObject(w, "frozen");
        frozen.Transform.Position = new Vector3(-20, 3, 0);
        frozen.AddComponent<BoxCollider2D>();
        var frozenBody = frozen.AddComponent<Rigidbody2D>();
        frozenBody.FreezeRotation = true;
        frozenBody.AddTorque(50, ForceMode2D.Impulse);
        frozenBody.AddForceAtPosition(new Vector2(5, 0), new Vector2(-20, 3.5f), ForceMode2D.Impulse);

        var levels = new[] { 0.1f, 0.4f, 0.8f };
        var balls = levels.Select((b, i) =>
        {
            var ball = Ball(w, "ball" + i, new Vector2(i * 4, 3));
            ball.SceneObject.GetComponent<CircleCollider2D>()!.SharedMaterial = new PhysicsMaterial2D { Bounciness = b, Friction = 0.5f };
            return ball;
        }).ToArray();
        var sliders = levels.Select((f, i) =>
        {
            var box = Box(w, "slider" + i, new Vector2(30 + i * 4, 0.5f), Vector2.One);
            box.SharedMaterial = new PhysicsMaterial2D { Friction = 1 - f, Bounciness = 0 };
            var body = box.SceneObject.AddComponent<Rigidbody2D>();
            body.FreezeRotation = true;
            body.Velocity = new Vector2(0, 0);
            return body;
        }).ToArray();
        Run(w, 0.1);
        foreach (var s in sliders) s.Velocity = new Vector2(5, 0);
        var peak = new float[levels.Length];
        var landed = new bool[levels.Length];
        for (int step = 0; step < 200; step++)
        {
            w.Step(0.02);
            for (int i = 0; i < levels.Length; i++)
            {
                if (balls[i].Velocity.Y > 0.1f) landed[i] = true;
                if (landed[i]) peak[i] = MathF.Max(peak[i], balls[i].Position.Y);
            }
        }
        Assert.Equal(0f, frozen.Transform.EulerAngles.Z);
        Assert.True(frozen.Transform.Position.X > -19, "the push still moved it");
        for (int i = 1; i < levels.Length; i++) Assert.True(peak[i] > peak[i - 1] + 0.05f, $"rebounds {string.Join(", ", peak)}");
        // Less friction on the slider (the floor's multiplies in), longer slide.
        for (int i = 1; i < levels.Length; i++) Assert.True(sliders[i].Position.X - 30 - i * 4 > sliders[i - 1].Position.X - 30 - (i - 1) * 4 + 0.1f,
            $"slides {string.Join(", ", sliders.Select((s, k) => s.Position.X - 30 - k * 4))}");
        w.Shutdown();
    }
}
