using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Desktop;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Presentation;

namespace Skeinwork.Bench;

/// <summary>
/// A frame in a 1280x720 window (a screen of 200 sprites) without the camera blur, with it at size 1 and at size 4;
/// rounds alternate in one window so the ratios compare like with like. Needs a display (xvfb-run -a).
/// </summary>
internal static class BlurTiming
{
    public static int Run(int rounds)
    {
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowSettings { Width = 1280, Height = 720, TargetFrameRate = 0, Title = "Skeinwork blur benchmark" });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("bench: " + e.Message);
            return 3;
        }
        Skeinwork.Engine.Logging.Log.ConsoleEnabled = false;
        using (window)
        {
            var world = new World();
            window.Attach(world);
            var root = new SceneObject(world, "UI Root");
            root.AddComponent<UiRoot>().ManualHeight = 720;
            root.AddComponent<Panel>();
            var camObj = new SceneObject(world, "Camera");
            camObj.Transform.SetParent(root.Transform, false);
            camObj.AddComponent<Camera>().NearClip = -10;
            var blur = camObj.AddComponent<ImageEffect_BlurBox>();
            var rng = new Random(7);
            for (int i = 0; i < 200; i++)
            {
                var o = new SceneObject(world, "s" + i);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = new Vector3(rng.Next(-600, 600), rng.Next(-330, 330), 0);
                var s = o.AddComponent<SpriteWidget>();
                (s.Width, s.Height, s.Color) = (rng.Next(20, 120), rng.Next(20, 120), new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
            }
            var variants = new (string Name, bool On, float Size)[] { ("no blur", false, 0), ("blur size 1", true, 1), ("blur size 4", true, 4) };
            var times = variants.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < rounds; r++)
                for (int v = 0; v < variants.Length; v++)
                {
                    blur.Enabled = variants[v].On;
                    blur.BlurSize = variants[v].Size;
                    for (int i = 0; i < 10; i++) Frame(world, window);
                    var clock = Stopwatch.StartNew();
                    for (int i = 0; i < 50; i++) Frame(world, window);
                    times[v].Add(clock.Elapsed.TotalMilliseconds / 50);
                }
            double baseMs = Median(times[0]);
            Console.WriteLine($"1280x720 window, 200 sprites, medians of {rounds} rounds x 50 frames (frame = step, draw, present):");
            for (int v = 0; v < variants.Length; v++)
                Console.WriteLine($"  {variants[v].Name,-12} {Median(times[v]):0.000} ms  {Median(times[v]) / baseMs:0.00}x");
            world.Shutdown();
        }
        return 0;
    }

    private static void Frame(World world, DesktopWindow window)
    {
        world.Step(1.0 / 60);
        window.Renderer.Present();
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
