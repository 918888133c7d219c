using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Framework;

public class AppConstTests
{
    private sealed class FixedChannel(string text) : IChannelSource
    {
        public string InitChannel() => text;
    }

    [Theory]
    [InlineData("105", 105)]
    [InlineData("", 100)]
    [InlineData("abc", 100)]
    [InlineData(" 7", 7)]
    public void PackageID_parses_the_channel_or_falls_back_to_100(string channel, int expected)
    {
        var saved = AppConst.ChannelSource;
        try
        {
            AppConst.ChannelSource = new FixedChannel(channel);
            Assert.Equal(expected, AppConst.PackageID);
        }
        finally
        {
            AppConst.ChannelSource = saved;
        }
    }

    [Fact]
    public void Server_and_folder_paths()
    {
        var saved = AppConst.UpdateURL;
        try
        {
            AppConst.UpdateURL = "";
            Assert.Equal("/Android/", AppConst.WebUrl);
            AppConst.UpdateURL = "http://127.0.0.1:8080";
            Assert.Equal("http://127.0.0.1:8080/Android/", AppConst.WebUrl);
        }
        finally
        {
            AppConst.UpdateURL = saved;
        }
        Assert.EndsWith("/skeinwork/", global::Skeinwork.Util.Util.DataPath);
        Assert.EndsWith("/", global::Skeinwork.Util.Util.AppContentPath());
        Assert.StartsWith("file://", global::Skeinwork.Util.Util.streamingAssetsPathWWW);
    }
}
