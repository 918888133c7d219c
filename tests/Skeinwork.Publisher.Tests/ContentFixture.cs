using System.Text;

namespace Skeinwork.Publisher.Tests;

/// <summary>A content source, a settings file and an output folder in a fresh temporary folder.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string Key = "t3st-K3y_0f=18chrs";

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "skein-pub-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Source);
        File.WriteAllText(SettingsPath, "{ \"wavCode\": \"" + Key + "\" }");
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "source");

    public string Output => Path.Combine(Root, "out");

    public string SettingsPath => Path.Combine(Root, "settings.json");

    public string Platform => Path.Combine(Output, "Android");

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A hall with scripts, a template with its image, a sound, a text and a loose file; sub-game 7.</summary>
    public void WriteSmallSource()
    {
        Write("hall/lua/Main.lua", "function Main() print('hall main') end\nprint('main loaded')\n");
        // Constant tables with hashed keys: the compiler writes their pairs in a different order on each run.
        Write("hall/lua/Logic/LuaStart.lua", "LuaStart = { names = { alpha = 1, beta = 2, gamma = 3, delta = 4, eps = 'e', zeta = true, eta = 7, theta = 8 } }\n"
            + "function LuaStart.Init() print('init') end\nLuaStart.Init()\n");
        Write("hall/lua/proto/hall.proto", "message Hello { optional int32 id = 1; }\n");
        Write("hall/bundles/ui/Login.json", "{ \"name\": \"Login\", \"components\": [ { \"type\": \"UITexture\", \"mainTexture\": \"login_bg\" } ], \"children\": [ { \"name\": \"Button\" } ] }");
        Write("hall/bundles/ui/Login.assets/login_bg.png", Media.Png(8, 4, 1));
        Write("hall/bundles/img/logo.png", Media.Png(6, 6, 2));
        Write("hall/bundles/img/photo.jpg", Media.Jpeg(20, 10));
        Write("hall/bundles/sound/click.wav", Media.Wav(200));
        Write("hall/bundles/text/notice.txt", "你好, players\n");
        Write("hall/files/config/app.json", "{ \"x\": 1 }");
        Write("hall/files/config/说明.txt", "说明\n");
        Write("games/7/lua/Type1/Game.lua", "local rules = { sides = 6, dice = 2, [2.5] = 'half', name = 'dice', fast = false, slow = true }\nprint('game 7 running')\n");
        Write("games/7/bundles/board.png", Media.Png(4, 4, 3));
        Write("games/7/files/rules.txt", "roll the dice\n");
        Write("content.json", "{ \"games\": { \"7\": { \"name\": \"Dice\" } } }");
    }

    public PublishResult Publish(bool encrypt = true, TextWriter? progress = null, string? output = null) =>
        new ContentPublisher(new PublishOptions { Source = Source, Output = output ?? Output, SettingsPath = SettingsPath, Encrypt = encrypt }, progress).Publish();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
