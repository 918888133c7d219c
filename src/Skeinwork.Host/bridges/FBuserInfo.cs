namespace Skeinwork.Bridges;

/// <summary>The profile a social login gives: avatar address, user id, name, gender, access token and e-mail.</summary>
public sealed class FBuserInfo
{
    public string headUrl { get; set; } = "";

    public string id { get; set; } = "";

    public string name { get; set; } = "";

    public string gender { get; set; } = "";

    /// <summary>The login's access token: never logged nor stored.</summary>
    public string userToken { get; set; } = "";

    public string email { get; set; } = "";
}
