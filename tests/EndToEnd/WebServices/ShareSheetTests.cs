using Skeinwork.Bridges.Social;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Framework;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>The share sheet on the desktop: a picture from the operator or the screen saved to Pictures, the text on the clipboard, the link opened.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly string _savedOpener = Application.UrlOpener;
    private readonly IClipboard _savedClipboard = Clipboard.Current;
    private readonly string _pictures;
    private readonly string _opened;

    public ShareSheetTests()
    {
        _pictures = Path.Combine(_rig.Root, "Pictures");
        _opened = Path.Combine(_rig.Root, "opened.txt");
        HostSettings.Current = HostSettings.Parse("{ \"wavCode\": \"" + ServiceRig.Secret + "\", \"PicturesFolder\": \"" + _pictures + "\" }");
        var opener = Path.Combine(_rig.Root, "opener.sh");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + _opened + "'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.UrlOpener = opener;
        Clipboard.Current = new MemoryClipboard();
        _rig.Run("""
            sm = Singleton_ShareManager.Instance
            ok, failed = 0, 0
            function share(img) sm:Share("Invite", "Join my table", "https://hall.example/i/7", img, function() ok = ok + 1 end, function() failed = failed + 1 end) end
            """);
    }

    public void Dispose()
    {
        Application.UrlOpener = _savedOpener;
        Clipboard.Current = _savedClipboard;
        ScreenCapture.Current = null;
        _rig.Dispose();
    }

    private string[] Saved => Directory.Exists(_pictures) ? Directory.GetFiles(_pictures, "*.png") : [];

    [Fact]
    public void A_picture_is_downloaded_once_saved_with_each_share_that_asks_for_one_and_the_text_goes_to_the_clipboard()
    {
        _rig.Run($"share(BASE .. '/avatar/3.png')");
        _rig.StepUntil(() => _rig.Eval<double>("ok") == 1, what: "the first share");
        var first = Assert.Single(Saved);
        var image = ImageCodec.Current.Decode(File.ReadAllBytes(first));
        Assert.Equal((64, 64), (image.Width, image.Height));
        Assert.Equal("Invite\nJoin my table\nhttps://hall.example/i/7", Clipboard.Text);
        _rig.StepUntil(() => File.Exists(_opened), what: "the opened link");
        Assert.Equal("https://hall.example/i/7", File.ReadAllLines(_opened)[0]);

        // Another address: the held picture again, no download.
        Thread.Sleep(2);
        _rig.Run($"share(BASE .. '/avatar/5.png')");
        Assert.Equal(2.0, _rig.Eval<double>("ok"));
        Assert.Equal(0, _rig.Requests("GET", "/avatar/5.png"));
        Assert.Equal(1, _rig.Requests("GET", "/avatar/3.png"));
        Assert.Equal(2, Saved.Length);
        // No address: no picture, even though one is held.
        _rig.Run("share('')");
        Assert.Equal(3.0, _rig.Eval<double>("ok"));
        Assert.Equal(2, Saved.Length);
        Assert.Equal(0.0, _rig.Eval<double>("failed"));
    }

    [Fact]
    public void A_failed_download_shares_without_a_picture_and_a_screen_share_saves_the_frame()
    {
        _rig.Run($"share(BASE .. '/avatar/none.png')");
        _rig.StepUntil(() => _rig.Eval<double>("ok") == 1, what: "the share");
        Assert.Empty(Saved);

        var frame = new byte[8 * 4 * 4];
        for (int i = 0; i < frame.Length; i += 4) (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (200, 30, 30, 255);
        ScreenCapture.Current = new FixedCapture(new DecodedImage(8, 4, frame));
        _rig.Run("sm:GetScreenImgAndShare('Score', 'I won', '', function() ok = ok + 1 end, function() failed = failed + 1 end)");
        _rig.StepUntil(() => _rig.Eval<double>("ok") == 2, what: "the screen share");
        Assert.True(File.Exists(ShareManager.ScreenshotPath));
        var saved = ImageCodec.Current.Decode(File.ReadAllBytes(Assert.Single(Saved)));
        Assert.Equal((8, 4), (saved.Width, saved.Height));
        Assert.Equal(200, saved.Rgba[0]);
        Assert.Equal("Score\nI won", Clipboard.Text);

        ScreenCapture.Current = null;
        _rig.Run("sm:GetScreenImgAndShare('Score', 'I won', '', function() ok = ok + 1 end, function() failed = failed + 1 end)");
        _rig.StepUntil(() => _rig.Eval<double>("failed") == 1, what: "the failed capture");
    }

    private sealed class FixedCapture(DecodedImage image) : IScreenCapture
    {
        public DecodedImage Capture() => image;
    }
}
