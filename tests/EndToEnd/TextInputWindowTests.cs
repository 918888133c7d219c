namespace Skeinwork.EndToEnd;

/// <summary>A hall's text input under the client's own UI camera, clicked and typed into with real X input.</summary>
public sealed class TextInputWindowTests
{
    // A white field with black text, in the middle of the screen (300 x 50 UI units; the UI is 720 high on 720 rows).
    private const string Hall = """
        function Main() end
        LuaStart = {}
        function LuaStart.Init()
          local root = SceneObject.Find("UI Root")
          UiAssets.AddTexture(Texture.Solid("field", 4, 4, Color.New(1, 1, 1, 1)))
          local o = SceneObject.New("Field")
          o.layer = root.layer
          o.transform:SetParent(root.transform, false)
          local plate = o:AddComponent("Texture")
          plate.textureName = "field"
          plate:SetSize(300, 50)
          local l = SceneObject.New("Label")
          l.layer = root.layer
          l.transform:SetParent(o.transform, false)
          local label = l:AddComponent("Label")
          label:SetSize(280, 40)
          label.fontSize = 24
          label.color = Color.New(0, 0, 0, 1)
          label.depth = 2
          o:AddComponent("Input")
          print("field: ready")
        end
        """;

    [SkippableFact]
    public void The_caret_blinks_after_a_click_and_typing_and_a_selection_is_drawn()
    {
        var missing = XScreen.Missing();
        Skip.If(missing != null, missing);
        var root = Directory.CreateTempSubdirectory("skein-input-").FullName;
        try
        {
            var source = Path.Combine(root, "source");
            Directory.CreateDirectory(Path.Combine(source, "hall", "lua", "Logic"));
            File.WriteAllText(Path.Combine(source, "hall", "lua", "Main.lua"), Hall[..Hall.IndexOf("LuaStart", StringComparison.Ordinal)]);
            File.WriteAllText(Path.Combine(source, "hall", "lua", "Logic", "LuaStart.lua"), Hall[Hall.IndexOf("LuaStart", StringComparison.Ordinal)..]);
            using var w = new HallInWindow(root, source);
            w.WaitFor("field: ready");
            Thread.Sleep(500);
            w.Screen.Tap(640, 360);
            Thread.Sleep(300);
            w.Screen.Key("h");
            w.Screen.Key("i");
            Thread.Sleep(300);

            // Dark pixels in the field: the two letters always, the caret only while it blinks on.
            int Dark(XScreen.Capture c)
            {
                int n = 0;
                for (int y = 340; y < 380; y++)
                    for (int x = 495; x < 785; x++)
                        if (c.At(x, y).R < 80) n++;
                return n;
            }
            var counts = new List<int>();
            for (int i = 0; i < 8; i++)
            {
                counts.Add(Dark(w.Screen.Shot()));
                Thread.Sleep(150);
            }
            Assert.True(counts.Min() > 0, "the typed text is not drawn");
            Assert.True(counts.Max() - counts.Min() >= 15, "no caret blinked: dark pixels " + string.Join(", ", counts));

            // Shift+Home selects what was typed: the selection's blue shows over the white.
            w.Screen.Key("shift+Home");
            Thread.Sleep(300);
            var selected = w.Screen.Shot();
            int blue = 0;
            for (int y = 340; y < 380; y++)
                for (int x = 495; x < 785; x++)
                {
                    var p = selected.At(x, y);
                    if (p.B > 200 && p.R < 200) blue++;
                }
            Assert.True(blue > 100, "no selection drawn: " + blue + " blue pixels");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
