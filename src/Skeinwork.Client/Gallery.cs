using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;

namespace Skeinwork.Client;

/// <summary>The first scene until the boot arrives: one screen of every widget kind.</summary>
public static class Gallery
{
    public const string SceneName = "Gallery";

    // "Hello world" in Arabic and a Persian word, already shaped into presentation forms and in visual order.
    public const string ArabicLine = "\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFBFD\uFB93\uFB58";
    public const string ChineseLine = "你好，世界！欢迎来到大厅";

    public static void Build(World world)
    {
        var atlas = MakeAtlas();
        UiAssets.Add(atlas);

        // A textured quad in the world behind the UI.
        var worldCam = new SceneObject(world, "World Camera");
        var wc = worldCam.AddComponent<Camera>();
        wc.Orthographic = false;
        wc.Depth = 0;
        wc.BackgroundColor = new Color(0.10f, 0.12f, 0.16f);
        wc.CullingMask = 1 << 0;
        worldCam.Transform.Position = new Vector3(0, 0, -10);
        var quad = new SceneObject(world, "Spinning Quad");
        quad.Transform.Position = new Vector3(5.77f, -4.49f, 0);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.Size = new Vector2(1.5f, 1.5f);
        mr.SharedMaterial = new Material(Shader.Find("Unlit/Texture"), "Checker") { MainTexture = atlas.Texture, MainTextureScale = new Vector2(2, 2) };
        var spin = quad.AddComponent<RotationTween>();
        spin.From = Vector3.Zero;
        spin.To = new Vector3(0, 0, 360);
        spin.Duration = 6;
        spin.Style = TweenStyle.Loop;

        var root = new SceneObject(world, "UI Root") { Layer = 5 };
        var ui = root.AddComponent<UiRoot>();
        ui.ManualHeight = 720;
        var camObj = Child(root, "Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 1;
        cam.Clear = CameraClear.Nothing;
        cam.CullingMask = 1 << 5;
        cam.NearClip = -10;
        camObj.AddComponent<UiEventSystem>();
        var panel = root.AddComponent<Panel>();

        var title = Label(root, "Title", "Skeinwork widget gallery", new Vector2(0, 320), 34, Color.White);
        title.Overflow = LabelOverflow.ResizeFreely;
        var markup = Label(root, "Markup", "[ffcc00]markup[-] on: [66ccff]blue[-] and [ff6666]red[-]", new Vector2(-380, 260), 22, Color.White);
        markup.Width = 460;
        var literal = Label(root, "Literal", "markup off: [ff0000]shown as typed[-]", new Vector2(-380, 225), 22, Color.White);
        literal.Width = 460;
        literal.SupportMarkup = false;
        var arabic = Label(root, "Arabic", ArabicLine, new Vector2(-380, 180), 30, new Color(1f, 0.95f, 0.8f));
        arabic.Width = 460;
        var chinese = Label(root, "Chinese", ChineseLine, new Vector2(-380, 135), 30, new Color(0.8f, 1f, 0.85f));
        chinese.Width = 460;

        // Sprites in depth order, one faded.
        var red = Sprite(root, "Red", atlas, "white", new Vector2(-520, 30), new Vector2(120, 120), new Color(0.9f, 0.2f, 0.2f), 1);
        var blue = Sprite(root, "Blue", atlas, "white", new Vector2(-460, -10), new Vector2(120, 120), new Color(0.2f, 0.4f, 0.95f), 2);
        var faded = Sprite(root, "Faded", atlas, "ring", new Vector2(-300, 10), new Vector2(120, 120), Color.White, 3);
        faded.Alpha = 0.4f;
        var pulse = faded.AddComponent<AlphaTween>();
        pulse.From = 0.2f;
        pulse.To = 1f;
        pulse.Duration = 1.5f;
        pulse.Style = TweenStyle.PingPong;
        _ = red;
        _ = blue;

        // Progress bar and slider.
        var bar = Bar(root, "Progress", atlas, new Vector2(-380, -110), 0.65f);
        bar.AddComponent<ProgressBar>().Value = 0.65f;
        var sliderObj = Bar(root, "Slider", atlas, new Vector2(-380, -160), 0.3f);
        var slider = sliderObj.AddComponent<Slider>();
        var readout = Label(root, "Slider Value", "0.30", new Vector2(-150, -160), 20, Color.White);
        readout.Width = 80;
        slider.OnChange.Add(v =>
        {
            readout.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            bar.GetComponent<ProgressBar>()!.Value = v;
        });
        slider.Value = 0.3f;

        // Toggles in a group.
        for (int i = 0; i < 3; i++)
        {
            var t = Sprite(root, "Toggle " + i, atlas, "white", new Vector2(-500 + i * 60, -220), new Vector2(40, 40), new Color(0.3f, 0.3f, 0.35f), 1);
            var mark = Sprite(t.SceneObject, "Checkmark", atlas, "white", Vector2.Zero, new Vector2(24, 24), new Color(0.3f, 0.9f, 0.4f), 2);
            _ = mark;
            var toggle = t.SceneObject.AddComponent<Toggle>();
            toggle.Group = 1;
            toggle.StartsActive = i == 0;
        }

        // Buttons: one enabled, one disabled.
        var ok = Sprite(root, "Button_OK", atlas, "white", new Vector2(-440, -290), new Vector2(160, 50), new Color(0.2f, 0.6f, 0.3f), 1);
        Label(ok.SceneObject, "Label", "OK", Vector2.Zero, 24, Color.White).Depth = 2;
        var okButton = ok.SceneObject.AddComponent<Button>();
        var clicks = 0;
        okButton.OnClick.Add(_ => title.Text = $"Skeinwork widget gallery ({++clicks})");
        var off = Sprite(root, "Button_Cancel", atlas, "white", new Vector2(-260, -290), new Vector2(160, 50), new Color(0.6f, 0.25f, 0.2f), 1);
        Label(off.SceneObject, "Label", "Disabled", Vector2.Zero, 22, Color.White).Depth = 2;
        off.SceneObject.AddComponent<Button>().IsEnabled = false;

        // A text input and a pop-up list.
        var inputBg = Sprite(root, "Input", atlas, "white", new Vector2(150, 250), new Vector2(300, 44), new Color(0.95f, 0.95f, 0.95f), 1);
        var inputLabel = Label(inputBg.SceneObject, "Label", "Type here", Vector2.Zero, 22, new Color(0.1f, 0.1f, 0.1f));
        inputLabel.Width = 280;
        inputLabel.Alignment = TextAlignment.Left;
        inputLabel.Depth = 2;
        inputBg.SceneObject.AddComponent<TextInput>().DefaultText = "Type here";

        var popBg = Sprite(root, "Popup", atlas, "white", new Vector2(150, 190), new Vector2(300, 44), new Color(0.25f, 0.3f, 0.4f), 1);
        var popLabel = Label(popBg.SceneObject, "Label", "Choose a room", Vector2.Zero, 22, Color.White);
        popLabel.Depth = 2;
        var popup = popBg.SceneObject.AddComponent<PopupList>();
        popup.AddItem("Beginner room", 1);
        popup.AddItem("Expert room", 2);
        popup.AddItem("VIP room", 3);

        // A scrolled, clipped list of tiles laid out by a grid.
        var viewObj = Child(root, "Scroll View");
        viewObj.Transform.LocalPosition = new Vector3(300, -60, 0);
        var viewPanel = viewObj.AddComponent<Panel>();
        viewPanel.Depth = 1;
        viewPanel.Clipping = PanelClipping.SoftClip;
        viewPanel.BaseClipRegion = new Vector4(0, 0, 460, 300);
        var view = viewObj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        var frame = Sprite(root, "Scroll Frame", atlas, "white", new Vector2(300, -60), new Vector2(470, 310), new Color(0.25f, 0.25f, 0.3f), -1);
        _ = frame;
        var gridObj = Child(viewObj, "Grid");
        gridObj.Transform.LocalPosition = new Vector3(-160, 100, 0);
        var grid = gridObj.AddComponent<GridLayout>();
        grid.CellWidth = 110;
        grid.CellHeight = 110;
        grid.MaxPerLine = 4;
        for (int i = 0; i < 16; i++)
        {
            var tile = Sprite(gridObj, "Tile " + i, atlas, i % 2 == 0 ? "white" : "ring", Vector2.Zero, new Vector2(100, 100),
                Color.Lerp(new Color(0.9f, 0.5f, 0.2f), new Color(0.3f, 0.5f, 0.9f), i / 15f), 1);
            Label(tile.SceneObject, "Label", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, 26, Color.White).Depth = 2;
            tile.SceneObject.AddComponent<EventListener>();
        }

        // A tip that slides in.
        var tip = Sprite(root, "SystemTipsUI", atlas, "white", new Vector2(0, -330), new Vector2(520, 40), new Color(0, 0, 0, 0.6f), 10);
        Label(tip.SceneObject, "Label_Tips", "Tips slide in with a position tween", Vector2.Zero, 20, Color.White).Depth = 11;
        var slide = tip.SceneObject.AddComponent<PositionTween>();
        slide.From = new Vector3(0, -420, 0);
        slide.To = new Vector3(0, -330, 0);
        slide.Duration = 0.6f;
        slide.Ease = EaseType.OutBack;
        _ = panel;
        _ = grid;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static SpriteWidget Sprite(SceneObject parent, string name, SpriteAtlas atlas, string sprite, Vector2 pos, Vector2 size, Color color, int depth)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var s = o.AddComponent<SpriteWidget>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.Width = size.X;
        s.Height = size.Y;
        s.Color = color;
        s.Depth = depth;
        return s;
    }

    private static Label Label(SceneObject parent, string name, string text, Vector2 pos, int size, Color color)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Width = 300;
        l.Height = size * 1.6f;
        l.Depth = 5;
        return l;
    }

    private static SceneObject Bar(SceneObject parent, string name, SpriteAtlas atlas, Vector2 pos, float value)
    {
        var back = Sprite(parent, name, atlas, "white", pos, new Vector2(300, 24), new Color(0.2f, 0.2f, 0.25f), 1);
        var fg = Sprite(back.SceneObject, "Foreground", atlas, "white", Vector2.Zero, new Vector2(300, 24), new Color(0.95f, 0.75f, 0.2f), 2);
        fg.DrawRegion = new Vector4(0, 0, value, 1);
        var thumb = Sprite(back.SceneObject, "Thumb", atlas, "ring", new Vector2(-150 + 300 * value, 0), new Vector2(36, 36), Color.White, 3);
        if (name != "Slider") thumb.SceneObject.SetActive(false);
        return back.SceneObject;
    }

    /// <summary>A small atlas drawn in code: a white square, a ring and a checker.</summary>
    public static SpriteAtlas MakeAtlas()
    {
        const int w = 128, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte v = 255, a = x is >= 62 and < 64 ? (byte)0 : (byte)255;
                if (x >= 64)
                {
                    float dx = x - 96 + 0.5f, dy = y - 32 + 0.5f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    a = r is > 18 and < 30 ? (byte)255 : (byte)0;
                }
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = a;
            }
        }
        var atlas = new SpriteAtlas("Gallery", new Texture("Gallery Atlas", w, h, px));
        atlas.Add(new SpriteFrame("white", 4, 4, 56, 56));
        atlas.Add(new SpriteFrame("ring", 65, 1, 62, 62));
        return atlas;
    }
}
