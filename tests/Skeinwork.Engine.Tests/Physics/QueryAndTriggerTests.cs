using System.Numerics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;
using PhysicsApi = Skeinwork.Engine.Physics.Physics;

namespace Skeinwork.Engine.Tests.Physics;

public class QueryAndTriggerTests
{
    private static BoxCollider Trigger(PhysicsFixture f, Vector3 position, Vector3 size)
    {
        var t = f.Ground(size, position, name: "zone");
        t.IsTrigger = true;
        return t;
    }

    [Fact]
    public void Trigger_enter_stay_and_exit_arrive_once_each_in_order_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var zone = Trigger(f, new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var zoneJournal = zone.SceneObject.AddComponent<ContactJournal>();
        var ball = f.Ball(new Vector3(-3, 0, 0), 0.25f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(3, 0, 0);
        var ballJournal = ball.SceneObject.AddComponent<ContactJournal>();
        f.Run(2.5);

        Assert.Equal(new[] { "trigger-enter ball", "trigger-stay ball", "trigger-exit ball" }, zoneJournal.Folded());
        Assert.Equal(new[] { "trigger-enter zone", "trigger-stay zone", "trigger-exit zone" }, ballJournal.Folded());
        Assert.True(zoneJournal.Lines.Count(l => l.StartsWith("trigger-stay")) > 10);
        // The trigger did not push back.
        Assert.InRange(ball.Velocity.X, 2.99f, 3.01f);
    }

    [Fact]
    public void A_body_that_crosses_a_thin_trigger_within_one_step_still_enters_and_exits_once()
    {
        using var f = new PhysicsFixture();
        var zone = Trigger(f, new Vector3(0, 0, 0), new Vector3(0.1f, 4, 4));
        var journal = zone.SceneObject.AddComponent<ContactJournal>();
        var bullet = f.Ball(new Vector3(-2, 0, 0), 0.05f, name: "bullet");
        bullet.UseGravity = false;
        bullet.Velocity = new Vector3(150, 0, 0);
        f.Run(0.1);
        Assert.Equal(new[] { "trigger-enter bullet", "trigger-exit bullet" }, journal.Lines);
        Assert.True(bullet.Position.X > 5);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_hit_honour_the_layer_mask_distance_and_report_all_hits()
    {
        using var f = new PhysicsFixture();
        var near = f.Ground(Vector3.One, new Vector3(0, 0, 5), name: "near");
        near.SceneObject.Layer = 3;
        f.Ground(Vector3.One, new Vector3(0, 0, 10), name: "far");
        var ball = f.Ball(new Vector3(0, 0, 15), name: "ball");
        ball.UseGravity = false;
        f.Ground(Vector3.One, new Vector3(4, 0, 8), name: "aside");

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out hit, 100, ~(1 << 3)));
        Assert.Equal("far", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 1 << 7));

        var all = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "near", "far", "ball" }, all.Select(h => h.Collider.Name));
        Assert.Same(ball, all[2].Rigidbody);
        Assert.Equal(14.5f, all[2].Distance, 3);

        // After a step the body's new place is what rays see.
        ball.Position = new Vector3(0, 0, 20);
        f.Run(0.02);
        Assert.Equal(19.5f, PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitZ)[2].Distance, 2);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        ground.SceneObject.Layer = 8;
        var ghost = f.Ball(new Vector3(0, 1, 0), name: "ghost");
        ghost.SceneObject.Layer = 9;
        var solid = f.Ball(new Vector3(3, 1, 0), name: "solid");
        PhysicsApi.IgnoreLayerCollision(8, 9);
        try
        {
            f.Run(1);
            Assert.True(ghost.Position.Y < -1, $"ghost at {ghost.Position.Y}");
            Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
        }
        finally
        {
            PhysicsApi.IgnoreLayerCollision(8, 9, false);
        }
    }

    [Fact]
    public void Colliders_of_child_objects_move_with_the_body_and_a_capsule_stands_on_its_axis()
    {
        using var f = new PhysicsFixture();
        f.Ground(new Vector3(10, 1, 10), new Vector3(0, -0.5f, 0));
        var root = new SceneObject(f.World, "dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        var body = root.AddComponent<Rigidbody>();
        var child = new SceneObject(f.World, "end");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.Same(body, child.GetComponent<SphereCollider>()!.AttachedRigidbody);

        var capsuleObject = new SceneObject(f.World, "capsule");
        capsuleObject.Transform.Position = new Vector3(4, 3, 0);
        capsuleObject.AddComponent<CapsuleCollider>();
        var capsule = capsuleObject.AddComponent<Rigidbody>();
        capsule.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Run(2);
        // The child sphere rests on the ground, holding its parent one unit above.
        Assert.InRange(root.Transform.Position.Y, 1.4f, 1.6f);
        Assert.InRange(capsule.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_of_a_tilted_perspective_camera_finds_the_object_drawn_there()
    {
        using var f = new PhysicsFixture();
        Skeinwork.Engine.Rendering.Screen.SetSize(1280, 720);
        var camObj = new SceneObject(f.World, "cam");
        camObj.Transform.Position = new Vector3(0, 7.2f, -6.2f);
        camObj.Transform.EulerAngles = new Vector3(50, 0, 0);
        var cam = camObj.AddComponent<Skeinwork.Engine.Rendering.Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 50;
        var target = f.Ground(new Vector3(0.6f, 0.6f, 0.6f), new Vector3(1.3f, 0.3f, -0.4f), name: "die");
        target.SceneObject.Layer = 8;
        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(PhysicsApi.Raycast(ray.Origin, ray.Direction, out var hit, 100, 1 << 8), $"ray {ray.Origin} {ray.Direction} for screen {screen}");
        Assert.Same(target, hit.Collider);
    }
}
