using System.Globalization;
using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>
/// The façade scripts call for device services. On the desktop the installed version comes from the "AppVersion"
/// build setting (1 when absent).
/// </summary>
public class TavroSDKLoginManager : Singleton<TavroSDKLoginManager>
{
    public int GetAppVersion()
    {
        if (!HostSettings.IsLoaded) return 1;
        var text = HostSettings.Current.GetString("AppVersion", "1");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 1;
    }
}
