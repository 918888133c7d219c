using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>
/// The device's identifier and the profile of the player's social login, for the scripts, which may change any
/// part of it and clear it at logout; and a way to quit. The profile lives in memory only.
/// </summary>
public class TavroMyUserInfo : Singleton<TavroMyUserInfo>
{
    /// <summary>A fixed identifier configured on the component in a scene; nothing in the host sets it.</summary>
    public string editorUdid { get; set; } = "";

    public string? sdkInfo_headimgurl { get; set; }

    public string? sdkInfo_unionid { get; set; }

    public string? sdkInfo_nickname { get; set; }

    public string? sdkInfo_gender { get; set; }

    /// <summary>The login's access token: never written to the log or to storage.</summary>
    public string? sdkInfo_token { get; set; }

    public string? sdkInfo_email { get; set; }

    public void SetSDKInfo(FBuserInfo fbInfo)
    {
        ArgumentNullException.ThrowIfNull(fbInfo);
        sdkInfo_headimgurl = fbInfo.headUrl;
        sdkInfo_unionid = fbInfo.id;
        sdkInfo_nickname = fbInfo.name;
        sdkInfo_gender = fbInfo.gender;
        sdkInfo_token = fbInfo.userToken;
        sdkInfo_email = fbInfo.email;
    }

    public string GetEditorUdid() => editorUdid;

    /// <summary>This machine's stable identifier.</summary>
    public string GetSysemUdid()
    {
        var id = Application.DeviceUniqueIdentifier;
        Log.Error(id);
        return id;
    }

    /// <summary>Forgets the login, all but the gender.</summary>
    public void DataClear()
    {
        sdkInfo_headimgurl = sdkInfo_unionid = sdkInfo_nickname = sdkInfo_token = sdkInfo_email = "";
    }

    public void ApplicationQuit() => Application.RequestQuit();
}
