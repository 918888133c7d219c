using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Content;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Publisher.Tests;

public sealed class PublishTests : IDisposable
{
    private static readonly DateTime Old = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private List<string> OutputFiles() =>
        Directory.GetFiles(_f.Output, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_f.Output, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToList();

    /// <summary>The list a unit folder should carry, computed from the files themselves.</summary>
    private static string ExpectedList(string unitFolder, bool hall)
    {
        var lines = Directory.GetFiles(unitFolder, "*", SearchOption.AllDirectories)
            .Select(p => (Rel: Path.GetRelativePath(unitFolder, p).Replace('\\', '/'), Path: p))
            .Where(x => x.Rel != "files.txt" && (!hall || (!x.Rel.StartsWith("Zips/", StringComparison.Ordinal) && !x.Rel.StartsWith("Game_", StringComparison.Ordinal))))
            .OrderBy(x => x.Rel, StringComparer.Ordinal)
            .Select(x => { var b = File.ReadAllBytes(x.Path); return x.Rel + "|" + Md5(b) + "|" + b.Length + "\n"; });
        return string.Concat(lines);
    }

    private void CheckLists()
    {
        Assert.Equal(ExpectedList(_f.Platform, hall: true), File.ReadAllText(Path.Combine(_f.Platform, "files.txt")));
        var game = Path.Combine(_f.Platform, "Game_7");
        Assert.Equal(ExpectedList(game, hall: false), File.ReadAllText(Path.Combine(game, "files.txt")));
        Assert.Equal(Md5(File.ReadAllBytes(Path.Combine(_f.Platform, "Zips", "Game_7.zip"))), File.ReadAllText(Path.Combine(_f.Platform, "Zips", "Game_7.txt")));
    }

    private byte[] Script(string rel) => Mp3.DecodeMp(File.ReadAllBytes(Path.Combine(_f.Platform, rel)), Encoding.ASCII.GetBytes(ContentFixture.Key));

    private AssetBundle Bundle(string rel) => AssetBundle.LoadFromMemory(Mp3.ABWav(File.ReadAllBytes(Path.Combine(_f.Platform, rel)), ContentFixture.Key), rel);

    [Fact]
    public void Publishing_twice_lays_out_the_server_and_rewrites_only_what_changed()
    {
        _f.WriteSmallSource();
        var first = _f.Publish();

        var hallFiles = new[]
        {
            "config/app.json", "config/说明.txt", "img/logo.orbpack", "img/photo.orbpack",
            "lua/lua64/Logic/LuaStart.luac", "lua/lua64/Main.luac", "lua/lua64/proto/hall.proto",
            "sound/click.orbpack", "text/notice.orbpack", "ui/Login.orbpack",
        };
        var gameFiles = new[] { "board.orbpack", "lua/lua64/Type1/Game.luac", "rules.txt" };
        var expected = hallFiles.Append("files.txt").Select(p => "Android/" + p)
            .Concat(gameFiles.Append("files.txt").Select(p => "Android/Game_7/" + p))
            .Concat(new[] { "Android/Zips/res.zip", "Android/Zips/Game_7.zip", "Android/Zips/Game_7.txt", "manifest.json" })
            .OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.Equal(expected, OutputFiles());
        Assert.Equal(expected.Count, first.Written.Count);
        CheckLists();

        // The zips install where the client looks: the hall at the content root, the sub-game in its folder.
        var d = Path.Combine(_f.Root, "data", "skeinwork") + "/";
        Assert.True(ZipUtil.UnzipFile(Path.Combine(_f.Platform, "Zips", "res.zip"), d));
        Assert.True(ZipUtil.UnzipFile(Path.Combine(_f.Platform, "Zips", "Game_7.zip"), d));
        foreach (var rel in hallFiles.Append("files.txt"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Platform, rel)), File.ReadAllBytes(d + rel));
        foreach (var rel in gameFiles.Append("files.txt"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Platform, "Game_7", rel)), File.ReadAllBytes(d + "Game_7/" + rel));
        Assert.False(Directory.Exists(d + "Android"));

        // Bundles open with the key, holding the asset named like the file.
        var login = Bundle("ui/Login.orbpack");
        Assert.Equal("Button", login.LoadAsset<ObjectTemplate>("Login")!.Root.Children.Single().Name);
        Assert.Equal(8, login.LoadAsset<TextureAsset>("login_bg")!.Width);
        var logo = Bundle("img/logo.orbpack").LoadAsset<TextureAsset>("logo")!;
        Assert.Equal((6, 6), (logo.Width, logo.Height));
        Assert.Equal("jpg", Bundle("img/photo.orbpack").LoadAsset<TextureAsset>("photo")!.Format);
        Assert.Equal("wav", Bundle("sound/click.orbpack").LoadAsset<AudioAsset>("click")!.Format);
        Assert.Equal("你好, players\n", Bundle("text/notice.orbpack").LoadAsset<TextAsset>("notice")!.Text);
        Assert.Equal(4, Bundle("Game_7/board.orbpack").LoadAsset<TextureAsset>("board")!.Height);

        // Scripts decrypt into bytecode LuaJIT runs; only the set the 64-bit client reads is published.
        var main = Script("lua/lua64/Main.luac");
        Assert.Equal(new byte[] { 0x1B, (byte)'L', (byte)'J' }, main[..3]);
        Assert.Equal("main loaded\n", LuaRunner.Run(main));
        Assert.Equal("init\n", LuaRunner.Run(Script("lua/lua64/Logic/LuaStart.luac")));
        Assert.Equal("game 7 running\n", LuaRunner.Run(Script("Game_7/lua/lua64/Type1/Game.luac")));
        Assert.False(Directory.Exists(Path.Combine(_f.Platform, "lua/lua32")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Source, "hall/lua/proto/hall.proto")), File.ReadAllBytes(Path.Combine(_f.Platform, "lua/lua64/proto/hall.proto")));

        Assert.Equal(1, first.Manifest.Hall.ResourceVersion);
        Assert.Equal(("Dice", 1), (first.Manifest.Games.Single().Name, first.Manifest.Games.Single().ResourceVersion));

        // Version 2: a changed script, a changed image, an added file.
        foreach (var file in Directory.GetFiles(_f.Output, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, Old);
        _f.Write("hall/lua/Main.lua", "function Main() end\nprint('main v2')\n");
        _f.Write("hall/bundles/img/logo.png", Media.Png(12, 6, 9));
        _f.Write("hall/files/config/new.txt", "added");
        var progress = new StringWriter();
        var second = _f.Publish(progress: progress);

        var changed = new[]
        {
            "Android/config/new.txt", "Android/files.txt", "Android/img/logo.orbpack",
            "Android/lua/lua64/Main.luac", "Android/Zips/res.zip", "manifest.json",
        };
        Assert.Equal(changed.OrderBy(p => p, StringComparer.Ordinal), second.Written.OrderBy(p => p, StringComparer.Ordinal));
        Assert.Empty(second.Removed);
        foreach (var rel in OutputFiles().Except(changed))
            Assert.True(File.GetLastWriteTimeUtc(Path.Combine(_f.Output, rel)) == Old, rel + " was rewritten");
        CheckLists();
        Assert.Equal("main v2\n", LuaRunner.Run(Script("lua/lua64/Main.luac")));
        Assert.Equal(12, Bundle("img/logo.orbpack").LoadAsset<TextureAsset>("logo")!.Width);
        Assert.Equal(2, second.Manifest.Hall.ResourceVersion);
        Assert.Equal(1, second.Manifest.Games.Single().ResourceVersion);
        Assert.Contains("updated Android/lua/lua64/Main.luac", progress.ToString());
        Assert.Contains("hall: 11 files", progress.ToString());

        // A file taken out of the source leaves the server too; an unchanged publish writes nothing.
        File.Delete(Path.Combine(_f.Source, "hall/files/config/new.txt"));
        var third = _f.Publish();
        Assert.Equal(new[] { "Android/config/new.txt" }, third.Removed);
        Assert.False(File.Exists(Path.Combine(_f.Platform, "config/new.txt")));
        Assert.Equal(3, third.Manifest.Hall.ResourceVersion);
        CheckLists();
        Assert.Empty(_f.Publish().Written);
        Assert.Empty(Directory.GetFileSystemEntries(_f.Root, ".out.staging-*"));
    }

    [Fact]
    public void The_same_source_gives_the_same_bytes_and_one_edit_changes_only_its_own_unit()
    {
        _f.WriteSmallSource();
        var other = Path.Combine(_f.Root, "out2");
        _f.Publish();
        _f.Publish(output: other);
        var files = OutputFiles();
        Assert.Equal(files, Directory.GetFiles(other, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(other, p)).Order(StringComparer.Ordinal));
        foreach (var rel in files)
            Assert.True(File.ReadAllBytes(Path.Combine(_f.Output, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other, rel))), rel + " differs between two publishes of one source");
        Assert.Empty(_f.Publish().Written);

        // A hall text leaves the sub-game alone, and a sub-game script the hall.
        _f.Write("hall/bundles/text/notice.txt", "changed\n");
        var hall = _f.Publish();
        Assert.Equal(new[] { "Android/Zips/res.zip", "Android/files.txt", "Android/text/notice.orbpack", "manifest.json" }, hall.Written.Order(StringComparer.Ordinal));
        Assert.Equal((2, 1), (hall.Manifest.Hall.ResourceVersion, hall.Manifest.Games.Single().ResourceVersion));
        _f.Write("games/7/lua/Type1/Game.lua", "local rules = { sides = 8 }\nprint('game 7 v2')\n");
        var game = _f.Publish();
        Assert.Equal(new[] { "Android/Game_7/files.txt", "Android/Game_7/lua/lua64/Type1/Game.luac", "Android/Zips/Game_7.txt", "Android/Zips/Game_7.zip", "manifest.json" }, game.Written.Order(StringComparer.Ordinal));
        Assert.Equal((2, 2), (game.Manifest.Hall.ResourceVersion, game.Manifest.Games.Single().ResourceVersion));
        Assert.Equal("game 7 v2\n", LuaRunner.Run(Script("Game_7/lua/lua64/Type1/Game.luac")));
    }

    [Fact]
    public void Bytecode_of_one_source_is_one_byte_sequence_whatever_order_the_compiler_wrote()
    {
        // Dumps of the same chunk from several compiler runs: at least two differ before normalising.
        _f.Write("t.lua", "return { a = 1, b = 2, c = 3, d = 4, e = 5, f = 6, g = { x = 1, y = 2, z = 3 }, [3.5] = 'n', [true] = 0 }\n");
        var compiler = new ScriptCompiler("luajit", keepDebugInfo: true);
        var raw = Enumerable.Range(0, 12).Select(_ => RawCompile(_f.Source, "t.lua")).ToList();
        Assert.True(raw.Select(Md5).Distinct().Count() > 1, "the compiler wrote one order every time; the fixture no longer shows the fault");
        var normal = raw.Select(BytecodeNormalizer.Normalize).Select(Md5).Distinct().ToList();
        Assert.Single(normal);
        Assert.Equal(normal[0], Md5(compiler.Compile(_f.Source, "t.lua")));
        Assert.Equal("1\t6\t3\tn\t0\n", LuaRunner.Run(BytecodeNormalizer.Normalize(raw[0]), "local t = ...\nprint(t.a, t.f, t.g.z, t[3.5], t[true])"));
        Assert.Throws<FormatException>(() => BytecodeNormalizer.Normalize(raw[0][..(raw[0].Length / 2)]));
    }

    private static byte[] RawCompile(string root, string rel)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("luajit", ["-b", "-g", rel, "-"]) { WorkingDirectory = root, RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.ToArray();
    }

    [Fact]
    public void Without_encryption_scripts_keep_their_names_and_the_compiled_set_is_bytecode()
    {
        _f.WriteSmallSource();
        new ContentPublisher(new PublishOptions { Source = _f.Source, Output = _f.Output, SettingsPath = _f.SettingsPath, Include32BitSet = true }).Publish();
        var compiled = File.ReadAllBytes(Path.Combine(_f.Platform, "lua/lua64/Main.lua"));
        Assert.Equal(0x1B, compiled[0]);
        Assert.Equal("main loaded\n", LuaRunner.Run(compiled));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Source, "hall/lua/Main.lua")), File.ReadAllBytes(Path.Combine(_f.Platform, "lua/lua32/Main.lua")));
        Assert.Empty(Directory.GetFiles(_f.Platform, "*.luac", SearchOption.AllDirectories));
    }

    [Fact]
    public void Versions_fixed_in_the_source_are_announced_as_given()
    {
        _f.WriteSmallSource();
        _f.Write("content.json", "{ \"hall\": { \"version\": 40 }, \"games\": { \"7\": { \"name\": \"Dice\", \"version\": 5 } } }");
        var m = _f.Publish().Manifest;
        Assert.Equal((40, 5), (m.Hall.ResourceVersion, m.Games.Single().ResourceVersion));
        Assert.Equal(m.Hall.ResourceVersion, PublishManifest.Parse(File.ReadAllBytes(Path.Combine(_f.Output, "manifest.json"))).Hall.ResourceVersion);
    }

    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "hall/bundles/ui/Broken.json", "{ \"name\": \"Broken\", ", "not valid JSON" },
        { "hall/bundles/ui/Wrong.json", "{ \"name\": \"Wrong\", \"children\": 5 }", "hall/bundles/ui/Wrong.json" },
        { "hall/bundles/img/cut.png", "PNG-CUT", "cut short" },
        { "hall/bundles/img/named.jpg", "PNG-WHOLE", "under the extension .jpg" },
        { "hall/bundles/sound/noise.wav", "not a riff file", "not a WAV or OGG" },
        { "hall/lua/Logic/Bad.lua", "local x = = 1\n", "Logic/Bad.lua:1:" },
        { "games/7/lua/Type1/Bad.lua", "function (\n", "Type1/Bad.lua:1:" },
        { "hall/bundles/anim/walk.gif", "GIF89a", "unknown bundle source kind" },
        { "hall/files/a|b.txt", "x", "may not hold '|'" },
        { "hall/files/files.txt", "x", "records under" },
        { "hall/files/Game_7/x.txt", "x", "belongs to the zips or a sub-game" },
        { "games/seven/lua/a.lua", "x", "resource number" },
        { "hall/bundles/img/logo.jpg", "JPEG", "as does" },
        { "games/8/bundles/.keep", "", "no files to publish" },
        { "hall/bundles/ui/Kind.json", "{ \"name\": \"Kind\", \"children\": [ { \"name\": \"Box\", \"components\": [ { \"type\": \"UIWobble\" } ] } ] }", "object 'Kind/Box' names an unknown component kind \"UIWobble\"" },
        { "hall/bundles/ui/Art.json", "{ \"name\": \"Art\", \"components\": [ { \"type\": \"UISprite\", \"texture\": \"missing_art\" } ] }", "UISprite.texture names the texture \"missing_art\", which is not in the template's .assets/ folder" },
        { "hall/bundles/ui/Field.json", "{ \"name\": \"Field\", \"components\": [ { \"type\": \"UILabel\", \"txet\": \"hi\", \"fontSize\": 20 } ] }", "at /components/0: no field \"txet\"" },
        { "hall/bundles/ui/Shape.json", "{ \"name\": \"Shape\", \"components\": [ { \"type\": \"Label\", \"fontSize\": \"large\" } ] }", "at /components/0/fontSize" },
        // A vector given as an array, beside the fault, is not reported for failing the object form.
        // A field in another case is the same field: its value is checked all the same.
        { "hall/bundles/ui/Cased.json", "{ \"name\": \"Cased\", \"components\": [ { \"type\": \"UILabel\", \"FontSize\": \"big\" } ] }", "at /components/0/fontSize" },
        { "hall/bundles/ui/CasedArt.json", "{ \"name\": \"CasedArt\", \"components\": [ { \"type\": \"UISprite\", \"Texture\": \"missing_art\" } ] }", "UISprite.texture names the texture \"missing_art\"" },
        { "hall/bundles/ui/Placed.json", "{ \"name\": \"Placed\", \"children\": [ { \"name\": \"Tag\", \"position\": [0, -80, 0], \"components\": [ { \"type\": \"UILabel\", \"fontSize\": \"big\" } ] } ] }", "at /children/0/components/0/fontSize" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_naming_its_source_file_and_leaves_the_output_alone(string rel, string content, string reason)
    {
        _f.WriteSmallSource();
        _f.Publish();
        foreach (var file in Directory.GetFiles(_f.Output, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, Old);
        var before = OutputFiles().ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(_f.Output, p)));
        var png = Media.Png(5, 5, 5);
        var bytes = content switch
        {
            "PNG-CUT" => png[..^16],
            "PNG-WHOLE" => png,
            "JPEG" => Media.Jpeg(3, 3),
            _ => Encoding.UTF8.GetBytes(content),
        };
        _f.Write(rel, bytes);
        // Something else changes too: it must not be published either.
        _f.Write("hall/files/config/app.json", "{ \"x\": 2 }");

        var e = Assert.Throws<PublishException>(() => _f.Publish());

        var problem = Assert.Single(e.Problems);
        var named = rel.Contains("seven", StringComparison.Ordinal) ? Path.Combine(_f.Source, "games", "seven")
            : rel.Contains(".keep", StringComparison.Ordinal) ? Path.Combine(_f.Source, "games", "8")
            : Path.Combine(_f.Source, rel);
        Assert.Contains(named, problem);
        Assert.Contains(reason, problem);
        Assert.Equal(before.Keys, OutputFiles());
        foreach (var (p, b) in before)
        {
            Assert.Equal(b, File.ReadAllBytes(Path.Combine(_f.Output, p)));
            Assert.Equal(Old, File.GetLastWriteTimeUtc(Path.Combine(_f.Output, p)));
        }
        Assert.Empty(Directory.GetDirectories(_f.Root, ".out.staging-*"));
    }

    [Fact]
    public void Field_names_in_another_case_publish_with_a_warning_naming_their_spelling()
    {
        _f.WriteSmallSource();
        _f.Write("hall/bundles/ui/Sized.json", """
            { "name": "Sized", "children": [ { "name": "Tag", "components": [
              { "type": "UILabel", "Text": "hi", "FONTSIZE": 20, "Width": 120, "width": 130 } ] } ] }
            """);
        var progress = new StringWriter();
        _f.Publish(progress: progress);
        var warnings = progress.ToString().Split('\n').Where(l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("Sized.json")).ToList();
        Assert.Contains(warnings, w => w.Contains("object 'Sized/Tag', UILabel.Text is read as the field \"text\""));
        Assert.Contains(warnings, w => w.Contains("UILabel.FONTSIZE is read as the field \"fontSize\""));
        Assert.Contains(warnings, w => w.Contains("UILabel.Width is read as the field \"width\""));
        Assert.Contains(warnings, w => w.Contains("gives the field \"width\" more than once; the last one is used"));
        Assert.Equal(4, warnings.Count);
        Assert.Equal("Tag", Bundle("ui/Sized.orbpack").LoadAsset<ObjectTemplate>("Sized")!.Root.Children.Single().Name);
    }

    [Fact]
    public void Every_problem_is_reported_at_once_and_a_missing_key_is_named()
    {
        _f.WriteSmallSource();
        _f.Write("hall/lua/A.lua", "x = = 1");
        _f.Write("games/7/bundles/B.json", "[");
        var e = Assert.Throws<PublishException>(() => _f.Publish());
        Assert.Equal(2, e.Problems.Count);
        Assert.False(Directory.Exists(_f.Output) && Directory.EnumerateFileSystemEntries(_f.Output).Any());

        File.WriteAllText(_f.SettingsPath, "{ }");
        var missing = Assert.Throws<PublishException>(() => _f.Publish());
        Assert.Contains("\"wavCode\" is missing", missing.Message);
    }

    [Fact]
    public void A_missing_compiler_or_an_output_inside_the_source_is_refused()
    {
        _f.WriteSmallSource();
        var options = new PublishOptions { Source = _f.Source, Output = _f.Output, SettingsPath = _f.SettingsPath, Luajit = Path.Combine(_f.Root, "no-luajit") };
        var e = Assert.Throws<PublishException>(() => new ContentPublisher(options).Publish());
        Assert.Contains("cannot run the script compiler", Assert.Single(e.Problems));
        var inside = options with { Luajit = "luajit", Output = Path.Combine(_f.Source, "hall", "files", "out") };
        Assert.Contains("inside one another", Assert.Throws<PublishException>(() => new ContentPublisher(inside).Publish()).Message);
    }

    [Fact]
    public void A_second_publish_into_the_same_folder_waits_its_turn()
    {
        _f.WriteSmallSource();
        using (new FileStream(Path.Combine(_f.Root, ".out.publish-lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<PublishException>(() => _f.Publish());
            Assert.Contains("another publish", e.Message);
            Assert.False(Directory.Exists(_f.Output));
        }
        Assert.NotEmpty(_f.Publish().Written);
    }

    [Fact]
    public void A_models_own_image_is_checked_without_a_false_warning_and_a_broken_one_is_named()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Skeinwork.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var glb = File.ReadAllBytes(Path.Combine(dir, "content/demo/games/1001/bundles/DiceTable.assets/die.glb"));
        _f.WriteSmallSource();
        _f.Write("games/7/bundles/Table.json", "{ \"name\": \"Table\", \"components\": [ { \"type\": \"MeshFilter\", \"model\": \"die\" } ] }");
        _f.Write("games/7/bundles/Table.assets/die.glb", glb);
        // The same model with one byte of its embedded PNG's pixel data changed: that chunk fails its CRC.
        var broken = (byte[])glb.Clone();
        int png = broken.AsSpan().IndexOf("IDAT"u8);
        broken[png + 8] ^= 0xFF;
        _f.Write("games/7/bundles/Broken.json", "{ \"name\": \"Broken\", \"components\": [ { \"type\": \"MeshFilter\", \"model\": \"bad\" } ] }");
        _f.Write("games/7/bundles/Broken.assets/bad.glb", broken);
        var warnings = new List<string>();
        void Listen(string text, string _, Skeinwork.Engine.Logging.LogLevel level)
        {
            if (level == Skeinwork.Engine.Logging.LogLevel.Warning) lock (warnings) warnings.Add(text);
        }
        Skeinwork.Engine.Logging.Log.MessageReceived += Listen;
        try
        {
            _f.Publish();
        }
        finally
        {
            Skeinwork.Engine.Logging.Log.MessageReceived -= Listen;
        }
        lock (warnings)
        {
            Assert.DoesNotContain(warnings, w => w.Contains("'die.glb'", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("'bad.glb'", StringComparison.Ordinal) && w.Contains("CRC", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_gltf_with_its_bin_and_image_beside_it_publishes_as_one_model_and_a_draco_one_is_refused_by_name()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Skeinwork.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var samples = Path.Combine(dir, "tests/Skeinwork.Engine.Tests/Models/Samples");
        _f.WriteSmallSource();
        // The cube as tools export it: its JSON, its buffer and, here, a texture it names.
        var gltf = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(samples, "cube.gltf")))!;
        gltf["images"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["uri"] = "cube%20skin.png" });
        gltf["textures"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["source"] = 0 });
        gltf["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new System.Text.Json.Nodes.JsonObject { ["index"] = 0 };
        _f.Write("hall/bundles/models/cube.gltf", gltf.ToJsonString());
        _f.Write("hall/bundles/models/cube.bin", File.ReadAllBytes(Path.Combine(samples, "cube.bin")));
        _f.Write("hall/bundles/models/cube skin.png", Media.Png(4, 4, 7));
        _f.Publish();

        // Read back as the client reads it, its image decoded.
        var codec = Skeinwork.Engine.Rendering.ImageCodec.Current;
        Skeinwork.Engine.Rendering.ImageCodec.Current = new Skeinwork.Engine.Rendering.ManagedImageCodec();
        try
        {
            var model = Bundle("models/cube.orbpack").LoadAsset<ModelAsset>("cube")!;
            Assert.Null(model.Error);
            Assert.Equal(24, model.Model!.Meshes.Single().VertexCount);
            Assert.Equal(4, model.Model.Materials[0].MainTexture!.Width);
        }
        finally
        {
            Skeinwork.Engine.Rendering.ImageCodec.Current = codec;
        }
        // The buffer travels inside the model's bundle, not as a bundle of its own; the image is a texture as well.
        Assert.Equal(new[] { "cube skin.orbpack", "cube.orbpack" }, Directory.GetFiles(Path.Combine(_f.Platform, "models")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A buffer no model names is still of no known kind; a model that needs an extension the client lacks is refused.
        _f.Write("hall/bundles/models/stray.bin", "x");
        var stray = Assert.Single(Assert.Throws<PublishException>(() => _f.Publish()).Problems);
        Assert.Contains("stray.bin: unknown bundle source kind", stray);
        File.Delete(Path.Combine(_f.Source, "hall/bundles/models/stray.bin"));
        _f.Write("hall/bundles/models/draco.gltf", File.ReadAllBytes(Path.Combine(samples, "BoxDraco.gltf")));
        _f.Write("hall/bundles/models/Box0.bin", new byte[243]);
        var draco = Assert.Single(Assert.Throws<PublishException>(() => _f.Publish()).Problems);
        Assert.Contains("draco.gltf", draco);
        Assert.Contains("requires the extension KHR_draco_mesh_compression (Draco-compressed geometry)", draco);
    }
}
