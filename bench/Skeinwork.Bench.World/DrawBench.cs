using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench.World;

/// <summary>A frame in the window with 200 animated skinned tubes (two joints, 544 vertices each) beside the same frame with none.</summary>
internal static class DrawBench
{
    public static int Run()
    {
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings { Width = 1280, Height = 720, TargetFrameRate = 0, Title = "Skeinwork world benchmark" });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("bench: " + e.Message);
            return 3;
        }
        using (window)
        {
            var model = Tube();
            var none = Measure(window, model, 0, 300);
            var many = Measure(window, model, 200, 300);
            Console.WriteLine($"frame, 1280x720 window (Mesa under Xvfb), 300 frames each: none {none.FrameMs:0.000} ms ({1000 / none.FrameMs:0} fps), " +
                $"200 skinned models {many.FrameMs:0.000} ms ({1000 / many.FrameMs:0} fps), of it our step (animation, skinning on the CPU, drawing calls) {many.StepMs:0.000} ms; " +
                $"{many.Meshes} meshes a frame; ratio {many.FrameMs / none.FrameMs:0.0}");
            Console.WriteLine($"the same 200 models into a recording renderer (animation and skinning, no graphics calls): {Headless(model, 200, 300):0.000} ms per frame");
        }
        return 0;
    }

    private static (double FrameMs, double StepMs, int Meshes) Measure(DesktopWindow window, Model model, int count, int frames)
    {
        var world = new Skeinwork.Engine.Core.World();
        window.Attach(world);
        Populate(world, model, count);
        for (int i = 0; i < 30; i++)
        {
            world.Step(1.0 / 60);
            window.Renderer.Present();
        }
        double step = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60);
            step += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            window.Renderer.Present();
        }
        double total = clock.Elapsed.TotalMilliseconds;
        int meshes = window.Renderer.MeshCount;
        world.Shutdown();
        return (total / frames, step / frames, meshes);
    }

    private static double Headless(Model model, int count, int frames)
    {
        var world = new Skeinwork.Engine.Core.World();
        var drawer = new SceneDrawer(new HeadlessRenderer(1280, 720));
        world.DrawPhase += w => drawer.Draw(w);
        Populate(world, model, count);
        for (int i = 0; i < 30; i++) world.Step(1.0 / 60);
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) world.Step(1.0 / 60);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / frames;
        world.Shutdown();
        return ms;
    }

    private static void Populate(Skeinwork.Engine.Core.World world, Model model, int count)
    {
        var camObj = new SceneObject(world, "camera");
        camObj.Transform.Position = new Vector3(0, 12, -30);
        camObj.Transform.EulerAngles = new Vector3(20, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(world, "tube" + i);
            o.Transform.Position = new Vector3((i % 20 - 10) * 2.2f, 0, (i / 20) * 2.5f);
            o.AddComponent<SkinnedMeshRenderer>().Model = model;
            var anim = o.AddComponent<Skeinwork.Engine.Animation.Animation>();
            anim.Model = model;
            anim["sway"]!.Time = i * 0.05f;
        }
    }

    /// <summary>A tube of 16 rings of 32 vertices (plus caps left open), lower half on joint "base", upper half on "top", swaying.</summary>
    private static Model Tube()
    {
        const int rings = 17, around = 32;
        var v = new List<Vector3>();
        var j = new List<int>();
        var w = new List<float>();
        for (int r = 0; r < rings; r++)
        {
            float y = r * 0.25f, t = r / (float)(rings - 1);
            for (int a = 0; a < around; a++)
            {
                float ang = a * MathF.PI * 2 / around;
                v.Add(new Vector3(MathF.Cos(ang) * 0.5f, y, MathF.Sin(ang) * 0.5f));
                j.AddRange(new[] { 0, 1, 0, 0 });
                w.AddRange(new[] { 1 - t, t, 0, 0 });
            }
        }
        var idx = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
            for (int a = 0; a < around; a++)
            {
                int i0 = r * around + a, i1 = r * around + (a + 1) % around, i2 = i0 + around, i3 = i1 + around;
                idx.AddRange(new[] { i0, i2, i1, i1, i2, i3 });
            }
        var mesh = new Mesh("tube") { Vertices = v.ToArray(), Indices = idx.ToArray(), Joints = j.ToArray(), Weights = w.ToArray() };
        mesh.ComputeNormals();
        var model = new Model("tube");
        model.Meshes.Add(mesh);
        model.Materials.Add(new Material(Shader.Find(ShaderRegistry.StandardName), "tube") { Color = new Skeinwork.Engine.Mathematics.Color(0.8f, 0.6f, 0.3f, 1) });
        var skel = new Skeleton(2);
        skel.Names[0] = "base";
        skel.Names[1] = "top";
        skel.Parents[1] = 0;
        skel.RestTranslation[1] = new Vector3(0, 2, 0);
        skel.InverseBind[1] = Matrix4x4.CreateTranslation(0, -2, 0);
        model.Skeleton = skel;
        var clip = new AnimationClip("sway", 2) { WrapMode = AnimationWrapMode.Loop };
        var q0 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        clip.Curves.Add(new JointCurve("top", CurveKind.Rotation, new[] { 0f, 1f, 2f },
            new[] { new Vector4(q0.X, q0.Y, q0.Z, q0.W), new Vector4(q1.X, q1.Y, q1.Z, q1.W), new Vector4(q0.X, q0.Y, q0.Z, q0.W) }));
        model.Clips.Add(clip);
        return model;
    }
}
