using Skeinwork.Engine.Content;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Host.Tests.LuaHost;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Resources;

namespace Skeinwork.Host.Tests.Resources;

/// <summary>The address bundle cache from scripts, over HTTP on loopback and from files; and shader re-binding.</summary>
[Collection(SettingsCollection.Name)]
public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();
    private readonly string _served = Path.Combine(Path.GetTempPath(), "skein-abm-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _server;

    public AssetBundleManagerTests()
    {
        Directory.CreateDirectory(_served);
        File.WriteAllBytes(Path.Combine(_served, "fx.bundle"), new BundleWriter().AddText("fx", "sparks").ToBytes());
        File.WriteAllBytes(Path.Combine(_served, "page.html"), "<html>not a bundle</html>"u8.ToArray());
        _server = new StaticFileServer(_served);
        AssetBundleManager.UnloadAll();
        AssetBundleManager.DeleteAllAssetBundle();
        _f.Lua.SetGlobal("base", _server.BaseUrl);
        _f.Lua.SetGlobal("fileUrl", "file://" + Path.Combine(_served, "fx.bundle"));
        _f.Run("""
            host = Skeinwork.TavroPanelManager.Instance
            function fetch(url) return host:StartTask(AssetBundleManager.DownloadAssetBundle(url, 0)) end
            """);
    }

    public void Dispose()
    {
        AssetBundleManager.UnloadAll();
        AssetBundleManager.DeleteAllAssetBundle();
        _server.Dispose();
        _f.Dispose();
        Directory.Delete(_served, true);
    }

    private void Wait(string tasks) =>
        _f.StepUntil(() => (bool)_f.Eval("(function() for _, t in ipairs({" + tasks + "}) do if t.isRunning then return false end end return true end)()")!, tasks);

    [Fact]
    public void Two_tasks_for_one_address_make_one_request_and_deleting_drops_it_while_the_list_remembers()
    {
        _f.Run("""
            a, b = fetch(base .. "/fx.bundle"), fetch(base .. "/fx.bundle")
            f = fetch(fileUrl)
            """);
        Wait("a, b, f");

        Assert.Equal(1, _server.HitsOf("/fx.bundle"));
        var url = _server.BaseUrl + "/fx.bundle";
        var bundle = AssetBundleManager.GetAssetBundle(url)!;
        Assert.Equal("sparks", bundle.LoadAsset<TextAsset>("fx")!.Text);
        Assert.NotNull(AssetBundleManager.GetAssetBundle((string)_f.Eval("fileUrl")!));
        Assert.Equal(2, (double)_f.Eval("#AssetBundleManager.listAssetBundleDownloaded")!);

        _f.Run("AssetBundleManager.DeleteAssetBundle(base .. '/fx.bundle')");
        Assert.True(bundle.IsUnloaded);
        Assert.Null(AssetBundleManager.GetAssetBundle(url));
        Assert.Contains(url, AssetBundleManager.listAssetBundleDownloaded);
        _f.Run("AssetBundleManager.DeleteAllAssetBundle()");
        Assert.Empty(AssetBundleManager.listAssetBundleDownloaded);
        Assert.Equal(0, AssetBundleManager.Count);

        // Cached again, then a fresh task finds it without a request.
        _f.Run("c = fetch(base .. '/fx.bundle')");
        Wait("c");
        _f.Run("d = fetch(base .. '/fx.bundle')");
        Wait("d");
        Assert.Equal(2, _server.HitsOf("/fx.bundle"));
    }

    [Theory]
    [InlineData("/page.html", "is not a bundle")]
    [InlineData("/gone.bundle", "WWW download:")]
    [InlineData("/broken.bundle", "WWW download:")]
    public void A_failed_or_non_bundle_download_caches_nothing_says_why_and_releases_its_waiters(string path, string why)
    {
        _server.Failing["/broken.bundle"] = true;
        _f.Run($$"""a, b = fetch(base .. "{{path}}"), fetch(base .. "{{path}}")""");
        Wait("a, b");

        Assert.Null(AssetBundleManager.GetAssetBundle(_server.BaseUrl + path));
        Assert.False(AssetBundleManager.IsDownloading(_server.BaseUrl + path));
        Assert.Empty(AssetBundleManager.listAssetBundleDownloaded);
        var errors = _f.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains("BundleDownloadException")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(why, e.Text));
        Assert.True(_server.HitsOf(path) <= 1);
    }

    [Fact]
    public void Unloading_all_keeps_the_list_so_a_later_delete_all_only_empties_it()
    {
        _f.Run("a = fetch(base .. '/fx.bundle')");
        Wait("a");
        var bundle = AssetBundleManager.GetAssetBundle(_server.BaseUrl + "/fx.bundle")!;
        var text = bundle.LoadAsset<TextAsset>("fx")!;
        _f.Run("AssetBundleManager.UnloadAll()");
        Assert.Equal((0, 1), (AssetBundleManager.Count, AssetBundleManager.listAssetBundleDownloaded.Count));
        Assert.False(text.IsDestroyed);
        _f.Run("AssetBundleManager.DeleteAllAssetBundle()");
        Assert.Empty(AssetBundleManager.listAssetBundleDownloaded);
    }

    [Fact]
    public void Shaders_are_rebound_by_name_at_creation_and_every_half_second_on_active_mesh_renderers_keeping_queues()
    {
        var old = ShaderRegistry.Register("Test/Glow", 3000, BlendMode.Alpha);
        var root = new SceneObject(_f.World, "Fx");
        var shown = new SceneObject(_f.World, "Shown");
        shown.Transform.SetParent(root.Transform);
        var hidden = new SceneObject(_f.World, "Hidden");
        hidden.Transform.SetParent(root.Transform);
        var a = shown.AddComponent<MeshRenderer>();
        a.SharedMaterials.Add(new Material(old));
        var b = hidden.AddComponent<MeshRenderer>();
        b.SharedMaterials.Add(new Material(old));

        var glow = ShaderRegistry.Register("Test/Glow", 3000, BlendMode.Alpha);
        root.AddComponent<ShaderFinder>();
        Assert.Same(glow, a.Materials[0].Shader);
        Assert.Same(glow, b.Materials[0].Shader);

        hidden.SetActive(false);
        a.Materials[0].RenderQueue = 3100;
        var newer = ShaderRegistry.Register("Test/Glow", 3000, BlendMode.Alpha);
        var late = new SceneObject(_f.World, "Late");
        late.Transform.SetParent(root.Transform);
        late.AddComponent<MeshRenderer>().SharedMaterials.Add(new Material(glow));
        _f.Step(40, 0.02); // 0.8 s: one pass

        Assert.Same(newer, a.Materials[0].Shader);
        Assert.Equal(3100, a.Materials[0].RenderQueue);
        Assert.Same(glow, b.Materials[0].Shader);
        Assert.Same(glow, late.GetComponent<MeshRenderer>()!.Materials[0].Shader);
        hidden.SetActive(true);
        _f.Step(25, 0.02);
        Assert.Same(newer, b.Materials[0].Shader);
    }
}
