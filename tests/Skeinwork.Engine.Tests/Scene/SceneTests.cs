using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Scene;

public class SceneTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        _ = new World();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Near(new Vector3(1, 1, 1), kept.Transform.LossyScale);

        var reset = new SceneObject("reset");
        reset.Transform.LocalPosition = new Vector3(1, 0, 0);
        reset.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(new Vector3(1, 0, 0), reset.Transform.LocalPosition);
        // Scaled by 2, turned 90 degrees about Z, moved by 10 on X.
        Near(new Vector3(10, 2, 0), reset.Transform.Position);
        Near(new Vector3(10, 2, 0), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 2, 0)));

        reset.Transform.Position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, reset.Transform.Position);

        reset.Transform.SetParent(null, keepWorld: true);
        Near(Vector3.Zero, reset.Transform.Position);
        Assert.Contains(reset, parent.World.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(kept.Transform));
    }

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 270 }, { 10, 20, 30 }, { 80, 200, 300 }, { 350, 5, 175 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_in_degrees_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        var q2 = MathUtil.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{x},{y},{z} -> {back}");
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Euler_order_turns_about_z_then_x_then_y()
    {
        var q = MathUtil.FromEuler(90, 90, 0);
        // X 90 takes +Z to -Y... then Y 90 leaves -Y alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Straight up: the angles come back as an equivalent rotation.
        var up = MathUtil.FromEuler(90, 30, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(up, MathUtil.FromEuler(MathUtil.ToEuler(up)))) > 0.9999f);
    }

    [Fact]
    public void Lookup_by_name_by_path_and_by_component_type()
    {
        var world = new World();
        var box = new SceneObject("SystemBoxUI");
        var grid = new SceneObject("Grid");
        grid.Transform.SetParent(box.Transform);
        var ok = new SceneObject("Button_OK");
        ok.Transform.SetParent(grid.Transform);
        var rec = ok.AddComponent<Recorder>();

        Assert.Same(ok, box.Transform.Find("Grid/Button_OK")?.SceneObject);
        Assert.Null(box.Transform.Find("Grid/Button_Cancel"));
        Assert.Same(ok, world.Find("Button_OK"));
        Assert.Same(ok, world.Find("SystemBoxUI/Grid/Button_OK"));
        Assert.Same(rec, world.FindFirst<Recorder>());
        Assert.Same(rec, box.GetComponentInChildren<Recorder>());
        Assert.Equal("SystemBoxUI/Grid/Button_OK", ok.Transform.GetPath());

        grid.SetActive(false);
        Assert.Null(world.Find("Button_OK"));
        Assert.Same(ok, world.Find("Button_OK", includeInactive: true));
        Assert.Null(world.FindFirst<Recorder>());
        Assert.Same(rec, world.FindFirst<Recorder>(includeInactive: true));
        // A relative path still reaches inactive children.
        Assert.Same(ok, box.Transform.Find("Grid/Button_OK")?.SceneObject);
    }

    [Fact]
    public void Loading_a_scene_destroys_every_object_not_marked_to_survive()
    {
        var world = new World();
        world.RegisterScene("next", w => new SceneObject(w, "fresh"));
        var keep = new SceneObject("GameManager");
        var keptChild = new SceneObject("child");
        keptChild.Transform.SetParent(keep.Transform);
        keptChild.MarkKeepAcrossScenes();
        var keptRec = keep.AddComponent<Recorder>();
        var gone = new SceneObject("old");
        var goneRec = gone.AddComponent<Recorder>();
        string? loaded = null;
        world.SceneLoaded += n => loaded = n;

        world.LoadScene("next");
        Assert.False(gone.IsDestroyed);
        world.Step(0.01);
        Assert.True(gone.IsDestroyed);
        Assert.Contains("destroy", goneRec.Journal);
        Assert.False(keep.IsDestroyed);
        Assert.DoesNotContain("destroy", keptRec.Journal);
        Assert.NotNull(world.Find("fresh"));
        Assert.Equal("next", loaded);
        Assert.Equal("next", world.SceneName);
        Assert.Throws<ArgumentException>(() => world.LoadScene("missing"));
    }

    private sealed class Linked : Component
    {
        public int Count;
        public string Label = "";
        public SceneObject? Other;
        public Linked? Peer;
        public SceneObject? Outside;
        public bool Created;

        protected override void OnCreate() => Created = true;
    }

    [Fact]
    public void Cloning_copies_the_tree_with_components_and_points_inner_references_at_the_clones()
    {
        var world = new World();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.SetActive(false);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Count = 7;
        a.Label = "x";
        a.Other = child;
        a.Peer = b;
        a.Outside = outside;

        var parent = new SceneObject("holder");
        var copy = world.Instantiate(root, parent.Transform);
        Assert.Equal("root", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Near(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        Assert.False(cchild.ActiveSelf);
        var cb = cchild.GetComponent<Linked>()!;
        Assert.NotSame(a, ca);
        Assert.Equal(7, ca.Count);
        Assert.Equal("x", ca.Label);
        Assert.Same(cchild, ca.Other);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside, ca.Outside);
        Assert.True(ca.Created);
        Assert.Same(copy, ca.SceneObject);
        a.Count = 1;
        Assert.Equal(7, ca.Count);
    }
}
