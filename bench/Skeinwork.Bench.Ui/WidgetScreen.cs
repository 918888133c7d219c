using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Bench.Ui;

/// <summary>The benchmark's screens: a UI root with a camera, and a grid of labels and sprites.</summary>
public static class WidgetScreen
{
    public static SceneObject BuildEmpty(World world)
    {
        var root = new SceneObject(world, "UI Root") { Layer = 5 };
        root.AddComponent<UiRoot>().ManualHeight = 720;
        var camObj = new SceneObject(world, "Camera") { Layer = 5 };
        camObj.Transform.SetParent(root.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = 1 << 5;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        root.AddComponent<Panel>();
        return root;
    }

    /// <summary>
    /// Half labels, half sprites, in a grid of near-square cells that fills the screen, so every widget is on it
    /// with a positive size whatever the count; a third of them change every frame.
    /// </summary>
    public static SceneObject Build(World world, int count)
    {
        var root = BuildEmpty(world);
        var white = Texture.Solid("white", 4, 4, Color.White);
        int cols = Math.Max(50, (int)MathF.Ceiling(MathF.Sqrt(count * 1280f / 720f))), rows = (count + cols - 1) / cols;
        float cw = 1280f / cols, ch = 720f / rows;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(world, "W" + i) { Layer = 5 };
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(-640 + (i % cols + 0.5f) * cw, 360 - (i / cols + 0.5f) * ch, 0);
            bool changing = i % 3 == 0;
            if (i % 2 == 0)
            {
                var l = o.AddComponent<Label>();
                l.Text = i.ToString(CultureInfo.InvariantCulture);
                l.FontSize = 12;
                l.Width = cw;
                l.Height = ch;
                l.Overflow = LabelOverflow.ClampContent;
                l.Depth = 2;
                if (changing) o.AddComponent<Counter>();
            }
            else
            {
                var t = o.AddComponent<TextureWidget>();
                t.MainTexture = white;
                t.Width = cw * 0.8f;
                t.Height = ch * 0.8f;
                t.Color = new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, 0.6f, 0.9f);
                t.Depth = 1;
                if (changing) o.AddComponent<Wobble>();
            }
        }
        return root;
    }

    /// <summary>A label whose number changes each frame.</summary>
    private sealed class Counter : Component
    {
        private Label? _label;
        private int _n;

        protected override void OnStart() => _label = GetComponent<Label>();

        protected override void OnUpdate()
        {
            if (_label != null) _label.Text = (++_n % 1000).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A widget whose colour and place change each frame.</summary>
    private sealed class Wobble : Component
    {
        private Widget? _w;
        private Vector3 _home;
        private float _t;

        protected override void OnStart()
        {
            _w = GetComponent<Widget>();
            _home = Transform.LocalPosition;
        }

        protected override void OnUpdate()
        {
            _t += 0.05f;
            Transform.LocalPosition = _home + new Vector3(MathF.Sin(_t) * 2, 0, 0);
            if (_w != null) _w.Alpha = 0.6f + 0.4f * MathF.Sin(_t);
        }
    }
}
