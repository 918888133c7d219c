using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Net;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>Avatars from the operator: single ones through the disk cache, a ranking's onto texture widgets.</summary>
public sealed class AvatarTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly LogLines _log = new();

    public AvatarTests()
    {
        new SceneObject(_rig.World, "Heads").AddComponent<TavroHeadManager>();
        _rig.Run("heads = TavroHeadManager.Instance");
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void A_second_ask_is_served_from_the_disk_and_a_cleared_cache_downloads_again()
    {
        var cache = Path.Combine(Skeinwork.Engine.Platform.Application.DataFolder, "TextureCache");
        Assert.Empty(Directory.GetFiles(cache));
        _rig.Run("""
            got = {}
            function ask(tag) heads:GetUserHeadTexture(7, BASE .. '/avatar/7.png', { tag = tag }, function(lt, tex) got[lt.tag] = tex end) end
            ask('first')
            """);
        _rig.StepUntil(() => _rig.Eval<bool>("got.first ~= nil"), what: "the first avatar");
        var file = Path.Combine(cache, TavroHeadManager.CacheName(_rig.BaseUrl + "/avatar/7.png"));
        Assert.True(File.Exists(file));
        Assert.Equal(0x89, File.ReadAllBytes(file)[0]);
        _rig.Run("ask('second')");
        _rig.StepUntil(() => _rig.Eval<bool>("got.second ~= nil"), what: "the cached avatar");
        Assert.Equal(1, _rig.Requests("GET", "/avatar/7.png"));
        Assert.Equal(64, _rig.Eval<int>("got.second.width"));

        // Without a table the function gets the texture alone.
        _rig.Run("heads:ClearAllHeadTexture(); heads:GetUserHeadTexture(7, BASE .. '/avatar/7.png', nil, function(tex) got.third = tex end)");
        _rig.StepUntil(() => _rig.Eval<bool>("got.third ~= nil"), what: "the avatar after clearing");
        Assert.Equal(2, _rig.Requests("GET", "/avatar/7.png"));
    }

    public static TheoryData<string, string> Unavailable => new()
    {
        // what, address (BASE is the operator's)
        { "bytes that are no image", "BASE/avatar/8.png" },
        { "a page instead of an image", "BASE/admin/logs" },
        { "no such avatar", "BASE/avatar/none.gif" },
        { "no server", "http://127.0.0.1:9/avatar/1.png" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void An_avatar_that_cannot_be_had_calls_back_with_no_texture_and_a_log_line(string what, string address)
    {
        _rig.Operator.Faults.Set(new Operator.FaultState { WrongBytesPaths = ["/avatar/8.png"] });
        var url = address.Replace("BASE", _rig.BaseUrl, StringComparison.Ordinal);
        _rig.Run($"answered = 0 heads:GetUserHeadTexture(8, '{url}', {{ tag = 'x' }}, function(lt, tex) answered = answered + 1 got = tex end)");
        _rig.StepUntil(() => _rig.Eval<int>("answered") == 1, what: "the failure for " + what);
        Assert.True(_rig.Eval<bool>("got == nil"));
        Assert.True(_log.Has(t => t.Contains(Skeinwork.Net.HttpClient.SafeUrl(url), StringComparison.Ordinal), LogLevel.Error));
        Assert.Empty(Directory.GetFiles(Path.Combine(Skeinwork.Engine.Platform.Application.DataFolder, "TextureCache")));
    }

    [Fact]
    public void A_damaged_cache_file_is_replaced_by_a_new_download()
    {
        _rig.Run("got = nil heads:GetUserHeadTexture(3, BASE .. '/avatar/3.png', nil, function(tex) got = tex end)");
        _rig.StepUntil(() => _rig.Eval<bool>("got ~= nil"), what: "the avatar");
        var file = Path.Combine(Skeinwork.Engine.Platform.Application.DataFolder, "TextureCache", TavroHeadManager.CacheName(_rig.BaseUrl + "/avatar/3.png"));
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
        _rig.Run("got = nil heads:GetUserHeadTexture(3, BASE .. '/avatar/3.png', nil, function(tex) got = tex end)");
        _rig.StepUntil(() => _rig.Eval<bool>("got ~= nil"), what: "the avatar downloaded again");
        Assert.Equal(64, _rig.Eval<int>("got.width"));
        Assert.Equal(2, _rig.Requests("GET", "/avatar/3.png"));
        Assert.Equal(0x89, File.ReadAllBytes(file)[0]);
        Assert.True(File.ReadAllBytes(file).Length > 40);
    }

    [Fact]
    public void A_ranking_fills_its_widgets_one_after_another_and_skips_what_is_gone_or_no_image()
    {
        var rows = Enumerable.Range(0, 4).Select(i => new SceneObject(_rig.World, "row" + i).AddComponent<TextureWidget>()).ToArray();
        var urls = new[] { "/avatar/1.png", "/avatar/2.png", "/admin/logs", "/avatar/1.png" };
        var heads = TavroHeadManager.Instance!;
        for (int i = 0; i < rows.Length; i++) heads.AddRankHeadInfo(_rig.BaseUrl + urls[i], rows[i].SceneObject);
        rows[1].SceneObject.Destroy();
        _rig.Frames(1);
        heads.BeginLoadRankHead();
        _rig.StepUntil(() => heads.rankHeadInfoURL.Count == 0, what: "the ranking");
        Assert.NotNull(rows[0].MainTexture);
        Assert.Same(rows[0].MainTexture, rows[3].MainTexture); // the repeated address came from memory
        Assert.Null(rows[2].MainTexture);
        Assert.Equal(1, _rig.Requests("GET", "/avatar/1.png"));
        Assert.Equal(0, _rig.Requests("GET", "/avatar/2.png"));
        Assert.True(_log.Has(t => t.StartsWith("no image at " + _rig.BaseUrl + "/admin/logs", StringComparison.Ordinal), LogLevel.Error));

        // Stopped during a fetch: the entries go, and later ones wait for the next start.
        _rig.Operator.Faults.Set(new Operator.FaultState { DelayMs = 400, DelayPaths = ["/avatar/5.png"] });
        var late = new SceneObject(_rig.World, "late").AddComponent<TextureWidget>();
        heads.AddRankHeadInfo(_rig.BaseUrl + "/avatar/5.png", late.SceneObject);
        heads.BeginLoadRankHead();
        heads.StopCoroutines();
        _rig.Frames(40, 15);
        Assert.Null(late.MainTexture);
        heads.AddRankHeadInfo(_rig.BaseUrl + "/avatar/5.png", late.SceneObject);
        heads.BeginLoadRankHead();
        _rig.StepUntil(() => late.MainTexture != null, what: "the restarted ranking");
        heads.UnLoad();
        Assert.Empty(heads.mHeadList);
    }
}
