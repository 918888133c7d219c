using Skeinwork.Net;
using Skeinwork.Util;

namespace Skeinwork.Host.Tests.Net;

public sealed class SecretScrubberTests
{
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"token\":\"9f8e7d\",\"account\":\"demo\"}}", "{\"code\":200,\"data\":{\"token\":\"***\",\"account\":\"demo\"}}")]
    [InlineData("{\"Password\" : \"hunter2\"}", "{\"Password\" : \"***\"}")]
    [InlineData("Token: abc.def-123 sent", "Token: *** sent")]
    [InlineData("GET /api?access_token=zz9&page=2", "GET /api?access_token=***&page=2")]
    [InlineData("{\"tokenCount\":3,\"name\":\"token\"}", "{\"tokenCount\":3,\"name\":\"token\"}")]
    [InlineData("nothing secret: 12 players", "nothing secret: 12 players")]
    public void Fields_named_as_secrets_are_masked_and_other_text_is_left_alone(string text, string expected) =>
        Assert.Equal(expected, SecretScrubber.Scrub(text));

    [Fact]
    public void A_remembered_value_is_masked_wherever_it_stands()
    {
        SecretScrubber.Add("q7-remembered-K3y");
        SecretScrubber.Add("abc"); // too short to mask without masking ordinary words
        Assert.Equal("key *** in a line, abc stays", SecretScrubber.Scrub("key q7-remembered-K3y in a line, abc stays"));
    }
}
