using System.Buffers.Binary;
using System.Text;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Resources;

namespace Skeinwork.Host.Tests.Resources;

/// <summary>
/// The resource manager against real masked bundle files in a temporary content root, loaded by a stepping world.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private const string TestKey = "r3s-K3y_0f=18chrs!";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-res-" + Guid.NewGuid().ToString("N"));
    private readonly (string Data, string Content) _savedFolders;
    private readonly HostSettings? _savedSettings;
    private readonly World _world;
    private readonly TavroResourceManager _rm;
    private readonly LogCapture _log = new();

    public ResourceManagerTests()
    {
        _savedFolders = (Application.DataFolder, Application.ContentFolder);
        _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + TestKey + "\"}");
        Application.DataFolder = Path.Combine(_root, "data");
        Application.ContentFolder = Path.Combine(_root, "content");
        Directory.CreateDirectory(D);
        Directory.CreateDirectory(Application.ContentFolder);
        AppFacade.ResetForTests();
        _world = new World();
        _rm = new SceneObject(_world, "GameManager").AddComponent<TavroResourceManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        (Application.DataFolder, Application.ContentFolder) = _savedFolders;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string D => global::Skeinwork.Util.Util.DataPath;

    private static byte[] Png(int width, int height)
    {
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    private static byte[] Wav()
    {
        var b = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        return b;
    }

    /// <summary>Writes a masked bundle file at the content root + rel + ".orbpack"; returns its full path.</summary>
    private static string WriteBundle(string rel, Action<BundleWriter> fill)
    {
        var w = new BundleWriter();
        fill(w);
        var path = D + rel + AppConst.ExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Mp3.ABWav(w.ToBytes()));
        return path;
    }

    private static string Leaf(string rel) => rel[(rel.LastIndexOf('/') + 1)..];

    private static string TextureBundle(string rel, int width = 4) => WriteBundle(rel, w => w.AddTexture(Leaf(rel), Png(width, 2)));

    private void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited for " + what);
            Thread.Sleep(1);
            _world.Step(0.016);
        }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Thread.Sleep(1);
            _world.Step(0.016);
        }
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_read_and_one_bundle_load_and_are_served_in_order()
    {
        const string rel = "Game_1/ui/bg";
        var file = TextureBundle(rel);
        var key = _rm.BuildPath(rel, ResType.texture);
        var loads = new List<object?>();
        var handle = NotifacitionCenter.getInstance().registerObserver(key, args => loads.Add(args?[0]));
        var served = new List<(string Who, TextureAsset? T)>();
        try
        {
            _rm.LoadTextureRes(rel, t => served.Add(("first", t)));
            // The file is read as the first request starts; without it a second read could not succeed.
            File.Delete(file);
            _rm.LoadTextureRes(rel + AppConst.ExtName, t => served.Add(("second", t)));
            Assert.Equal(2, _rm.mLoadingResActionDic[key].Count);
            RunUntil(() => served.Count == 2, "both callbacks");
        }
        finally
        {
            NotifacitionCenter.getInstance().removeObserver(key, handle);
        }

        Assert.Equal(["first", "second"], served.Select(s => s.Who));
        Assert.NotNull(served[0].T);
        Assert.Same(served[0].T, served[1].T);
        Assert.Single(loads);
        Assert.Empty(_rm.mLoadingResActionDic);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(ResType.template)]
    [InlineData(ResType.texture)]
    [InlineData(ResType.audio)]
    [InlineData(ResType.text)]
    public void Each_kind_takes_the_asset_named_after_the_bundle_file(ResType type)
    {
        // Every kind is present twice: under the file's name and under a decoy name listed first.
        const string rel = "Game_2/mixed/main.v2";
        WriteBundle(rel, w =>
        {
            foreach (var name in new[] { "decoy", "main.v2" })
            {
                w.AddTemplate(name, "{\"name\": \"" + name + "\"}");
                w.AddTexture(name, Png(name.Length, 1));
                w.AddAudio(name, Wav());
                w.AddText(name, "text of " + name);
            }
        });
        object? got = null;
        switch (type)
        {
            case ResType.template: _rm.LoadSceneObjectRes(rel, o => got = o.Name); break;
            case ResType.texture: _rm.LoadTextureRes(rel, t => got = t?.Name); break;
            case ResType.audio: _rm.LoadAudioClipRes(rel, c => got = c?.Name); break;
            case ResType.text: _rm.LoadTextAssetRes(rel, s => got = s); break;
        }
        RunUntil(() => got != null, type.ToString());
        Assert.Equal(type == ResType.text ? "text of main.v2" : "main.v2", got);
    }

    [Fact]
    public void The_load_is_announced_under_the_full_path_and_its_progress_reaches_one()
    {
        const string rel = "Game_2/panel";
        TextureBundle(rel);
        var key = _rm.BuildPath(rel, ResType.texture);
        BundleLoadOperation? announced = null;
        float progressWhenPosted = -1;
        var handle = NotifacitionCenter.getInstance().registerObserver(key, args =>
        {
            announced = Assert.IsType<BundleLoadOperation>(Assert.Single(args!));
            progressWhenPosted = announced.Progress;
        });
        var arrived = false;
        try
        {
            _rm.LoadTextureRes(rel, _ => arrived = true);
            Assert.NotNull(announced);
            RunUntil(() => arrived, "the texture");
        }
        finally
        {
            NotifacitionCenter.getInstance().removeObserver(key, handle);
        }
        Assert.True(progressWhenPosted < 1f);
        Assert.True(announced!.IsDone);
        Assert.Equal(1f, announced.Progress);
        Assert.NotNull(announced.Bundle);
    }

    [Fact]
    public void Each_template_caller_gets_its_own_instance_of_one_cached_template()
    {
        const string rel = "Game_3/prefabs/Chip";
        WriteBundle(rel, w => w.AddTemplate("Chip", "{\"name\": \"Chip\", \"children\": [{\"name\": \"Face\"}]}"));
        var key = _rm.BuildPath(rel, ResType.template);
        var made = new List<SceneObject>();
        _rm.LoadSceneObjectRes(rel, made.Add, isUnload: false);
        RunUntil(() => made.Count == 1, "the first instance");
        // The second is served from the cache at once.
        _rm.LoadSceneObjectRes(rel, made.Add, isUnload: false);

        Assert.Equal(2, made.Count);
        Assert.NotSame(made[0], made[1]);
        Assert.All(made, o => Assert.Equal("Face", o.Transform.GetChild(0).SceneObject.Name));
        var template = Assert.IsType<ObjectTemplate>(_rm.mLoadedResDic[key]);
        Assert.Single(_rm.mLoadedResDic);
        Assert.NotNull(_rm.GetAssetBundle(key));
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void A_texture_loaded_with_unload_keeps_no_bundle_and_stays_cached_after_UnloadAB()
    {
        const string rel = "Game_4/tex/bg";
        var file = TextureBundle(rel);
        var key = _rm.BuildPath(rel, ResType.texture);
        TextureAsset? first = null;
        _rm.LoadTextureRes(rel, t => first = t);
        RunUntil(() => first != null, "the texture");
        Assert.Null(_rm.GetAssetBundle(key));

        _rm.UnloadAB(rel);

        Assert.Same(first, _rm.mLoadedResDic[key]);
        Assert.False(first!.IsDestroyed);
        File.Delete(file);
        TextureAsset? again = null;
        _rm.LoadTextureRes(rel, t => again = t);
        Assert.Same(first, again);
    }

    [Fact]
    public void UnloadAB_of_a_kept_bundle_drops_it_but_keeps_the_asset()
    {
        const string rel = "Game_4/tex/kept";
        TextureBundle(rel);
        var key = _rm.BuildPath(rel, ResType.texture);
        TextureAsset? tex = null;
        _rm.LoadTextureRes(rel, t => tex = t, isUnload: false);
        RunUntil(() => tex != null, "the texture");
        var bundle = _rm.GetAssetBundle(key)!;

        _rm.UnloadAB(rel);

        Assert.True(bundle.IsUnloaded);
        Assert.Null(_rm.GetAssetBundle(key));
        Assert.False(tex!.IsDestroyed);
        Assert.Same(tex, _rm.mLoadedResDic[key]);
    }

    [Fact]
    public void A_text_is_handed_over_then_forgotten_so_the_next_load_reads_the_file_again()
    {
        const string rel = "Game_5/cfg/rules";
        WriteBundle(rel, w => w.AddText("rules", "first"));
        var texts = new List<string>();
        // Two requests share the first load; both get the text before it is deleted.
        _rm.LoadTextAssetRes(rel, texts.Add);
        _rm.LoadTextAssetRes(rel, texts.Add);
        RunUntil(() => texts.Count == 2, "the first text");
        Assert.Empty(_rm.mLoadedResDic);
        Assert.Empty(_rm.mLoadedBundle);

        WriteBundle(rel, w => w.AddText("rules", "second"));
        _rm.LoadTextAssetRes(rel, texts.Add);
        RunUntil(() => texts.Count == 3, "the second text");

        Assert.Equal(["first", "first", "second"], texts);
        Assert.Empty(_rm.mLoadedResDic);
    }

    [Theory]
    [InlineData("Game_1/a/b", ResType.template, "Game_1/a/b.orbpack")]
    [InlineData("Game_1/a/b.orbpack", ResType.texture, "Game_1/a/b.orbpack")]
    [InlineData("b.orbpack.txt", ResType.text, "b.orbpack.txt.orbpack")]
    [InlineData("sound.ORBPACK", ResType.audio, "sound.ORBPACK.orbpack")]
    public void BuildPath_adds_the_bundle_extension_once(string path, ResType type, string expected)
    {
        Assert.Equal(D + expected, _rm.BuildPath(path, type));
    }

    [Fact]
    public void GetGameLuaPath_names_the_script_folder_for_the_pointer_size()
    {
        Assert.Equal(D + "Game_12/lua/lua" + AppConst.PlatformIntPtrSize, _rm.GetGameLuaPath(12));
    }

    [Fact]
    public void DeleteAB_forgets_an_asset_loaded_with_unload_so_the_next_load_reads_the_new_file()
    {
        const string rel = "Game_6/tex/icon";
        TextureBundle(rel, width: 4);
        TextureAsset? tex = null;
        _rm.LoadTextureRes(rel, t => tex = t);
        RunUntil(() => tex != null, "the texture");

        _rm.DeleteAB(rel);

        Assert.Empty(_rm.mLoadedResDic);
        TextureBundle(rel, width: 9);
        TextureAsset? next = null;
        _rm.LoadTextureRes(rel, t => next = t);
        Assert.Null(next);
        RunUntil(() => next != null, "the reloaded texture");
        Assert.Equal(9, next!.Width);
    }

    [Fact]
    public void DeleteAB_of_a_kept_bundle_destroys_what_was_taken_and_destruction_deletes_the_rest()
    {
        TextureAsset? a = null, b = null;
        TextureBundle("Game_7/a");
        TextureBundle("Game_7/b");
        _rm.LoadTextureRes("Game_7/a", t => a = t, isUnload: false);
        _rm.LoadTextureRes("Game_7/b", t => b = t, isUnload: false);
        RunUntil(() => a != null && b != null, "both textures");
        var bundleB = _rm.GetAssetBundle(_rm.BuildPath("Game_7/b", ResType.texture))!;

        _rm.DeleteAB("Game_7/a");
        Assert.True(a!.IsDestroyed);
        Assert.False(b!.IsDestroyed);

        _world.Destroy(_rm);
        _world.Step(0.016);
        Assert.True(b.IsDestroyed);
        Assert.True(bundleB.IsUnloaded);
        Assert.Empty(_rm.mLoadedBundle);
        Assert.Empty(_rm.mLoadedResDic);
    }

    [Fact]
    public void A_cached_asset_of_another_kind_or_a_missing_asset_is_handed_over_as_nothing()
    {
        const string rel = "Game_8/thing";
        TextureBundle(rel);
        TextureAsset? tex = null;
        _rm.LoadTextureRes(rel, t => tex = t);
        RunUntil(() => tex != null, "the texture");

        var audioCalled = false;
        AudioAsset? clip = new AudioAsset("placeholder", Wav());
        _rm.LoadAudioClipRes(rel, c => { audioCalled = true; clip = c; });
        Assert.True(audioCalled);
        Assert.Null(clip);
        // A template cannot be copied from nothing and a text cannot be read from nothing: no call.
        var objectCalled = false;
        var textCalled = false;
        _rm.LoadSceneObjectRes(rel, _ => objectCalled = true);
        _rm.LoadTextAssetRes(rel, _ => textCalled = true);
        Assert.False(objectCalled);
        Assert.False(textCalled);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no template"));
        // The texture stays for its own kind.
        Assert.Same(tex, _rm.mLoadedResDic[_rm.BuildPath(rel, ResType.texture)]);

        // A bundle without an asset of the requested name: the result is cached as nothing.
        const string other = "Game_8/sound";
        WriteBundle(other, w => w.AddAudio("not-sound", Wav()));
        var served = 0;
        _rm.LoadAudioClipRes(other, c => { served++; clip = c; });
        RunUntil(() => served == 1, "the empty result");
        Assert.Null(clip);
        Assert.True(_rm.mLoadedResDic.ContainsKey(_rm.BuildPath(other, ResType.audio)));
        Assert.Null(_rm.mLoadedResDic[_rm.BuildPath(other, ResType.audio)]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_unloadable_bundle_leaves_its_requests_pending_and_logs_the_path(bool fileExists)
    {
        const string rel = "Game_9/absent";
        var file = D + rel + AppConst.ExtName;
        if (fileExists)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Mp3.ABWav(Encoding.UTF8.GetBytes("this is not a bundle at all")));
        }
        var called = 0;
        _rm.LoadTextureRes(rel, _ => called++);
        Frames(fileExists ? 1 : 3);
        if (fileExists) RunUntil(() => _log.Lines.Any(l => l.Text.Contains("could not be loaded as a bundle")), "the load to fail");
        _rm.LoadTextureRes(rel, _ => called++);
        Frames(3);

        Assert.Equal(0, called);
        var key = _rm.BuildPath(rel, ResType.texture);
        Assert.Equal(2, _rm.mLoadingResActionDic[key].Count);
        Assert.Empty(_rm.mLoadedResDic);
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("TavroResourceManager") && l.Text.Contains(file)).ToList();
        // The file was tried once: the second request joined the stuck list.
        Assert.Single(errors);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_next_request_waiting()
    {
        const string rel = "Game_10/tex";
        TextureBundle(rel);
        TextureAsset? second = null;
        _rm.LoadTextureRes(rel, _ => throw new InvalidOperationException("script error"));
        _rm.LoadTextureRes(rel, t => second = t);
        RunUntil(() => second != null, "the second callback");
        Assert.Empty(_rm.mLoadingResActionDic);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("script error"));
    }

    [Fact]
    public void Initialize_forgets_the_caches_without_unloading_and_calls_back()
    {
        const string rel = "Game_11/tex";
        TextureBundle(rel);
        TextureAsset? tex = null;
        _rm.LoadTextureRes(rel, t => tex = t, isUnload: false);
        RunUntil(() => tex != null, "the texture");
        var bundle = _rm.GetAssetBundle(_rm.BuildPath(rel, ResType.texture))!;
        _rm.LoadTextureRes("Game_11/missing", _ => { });
        var called = false;

        _rm.Initialize(() => called = true);

        Assert.True(called);
        Assert.Empty(_rm.mLoadedBundle);
        Assert.Empty(_rm.mLoadedResDic);
        Assert.Empty(_rm.mLoadingResActionDic);
        Assert.False(bundle.IsUnloaded);
        Assert.False(tex!.IsDestroyed);
    }

    [Fact]
    public void AddBundleCache_and_AddResCache_keep_the_first_entry()
    {
        var key = _rm.BuildPath("Game_1/x", ResType.texture);
        var first = AssetBundle.LoadFromMemory(new BundleWriter().AddText("x", "1").ToBytes());
        var second = AssetBundle.LoadFromMemory(new BundleWriter().AddText("x", "2").ToBytes());
        _rm.AddBundleCache(key, first);
        _rm.AddBundleCache(key, second);
        _rm.AddResCache(key, "a");
        _rm.AddResCache(key, "b");
        Assert.Same(first, _rm.GetAssetBundle(key));
        Assert.Equal("a", _rm.mLoadedResDic[key]);
        Assert.Null(_rm.GetAssetBundle(key + ".other"));
    }

    [Fact]
    public void ResourceLoad_reads_built_in_resources_by_extension_and_stays_in_the_content_folder()
    {
        var c = Application.ContentFolder;
        Directory.CreateDirectory(Path.Combine(c, "Res"));
        Directory.CreateDirectory(Path.Combine(c, "Scenes"));
        File.WriteAllText(Path.Combine(c, "ChannelConfig.txt"), "100\n");
        File.WriteAllBytes(Path.Combine(c, "Res", "LoadingBG.png"), Png(16, 8));
        File.WriteAllText(Path.Combine(c, "Scenes", "First.json"), "{\"name\": \"Root\"}");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");

        Assert.Equal("100\n", Assert.IsType<TextAsset>(_rm.ResourceLoad("ChannelConfig", "TextAsset")).Text);
        Assert.Equal(16, Assert.IsType<TextureAsset>(_rm.ResourceLoad("Res/LoadingBG.png", "")).Width);
        Assert.Equal(8, Assert.IsType<TextureAsset>(_rm.ResourceLoad("Res/LoadingBG", "")).Height);
        Assert.Equal("Root", Assert.IsType<ObjectTemplate>(_rm.ResourceLoad("Scenes/First", "")).Root.Name);
        Assert.Null(_rm.ResourceLoad("../secret", ""));
        Assert.Null(_rm.ResourceLoad("Nothing/Here", ""));
    }

    [Fact]
    public void CheckExtendExists_returns_the_first_existing_extension_or_logs_and_returns_empty()
    {
        var c = Application.ContentFolder;
        Directory.CreateDirectory(Path.Combine(c, "Res"));
        File.WriteAllText(Path.Combine(c, "Res", "icon.png"), "x");
        File.WriteAllText(Path.Combine(c, "Res", "icon.txt"), "x");

        Assert.Equal(".png", _rm.CheckExtendExists("Assets/Res/icon", [".jpg", ".png", ".txt"]));
        Assert.Equal(".txt", _rm.CheckExtendExists("Res/icon", [".txt", ".png"]));
        Assert.Equal("", _rm.CheckExtendExists("Assets/Res/none", [".png"]));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "无目标文件，或文件后缀不在配置中 resPath /Res/none");
    }
}
