using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Framework;

/// <summary>
/// The settings of one installation: build switches and names, the server addresses filled at boot, the hall's
/// content version and two platform facts set at start-up.
/// </summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool UpdateMode = true;
    public const bool LuaBundleMode = false;
    public const bool BundleMode = true;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Skeinwork";
    public const string LuaBundleTempDir = "TempLua/";
    public const string ExtName = ".orbpack";
    public const string AppPrefix = "Skeinwork_";

    // Folders of the development tools; the client only carries them for scripts that read them.
    private const string BindingGeneratedFolder = "/Source/Generate/";
    private const string BindingInjectionFolder = "/Injection/";

    public static string saveDir = FrameworkRoot + BindingGeneratedFolder;
    public static string injectionFilesPath = Application.InstallPath + BindingInjectionFolder;
    public static string hallFileDir = Application.InstallPath + "/AssetBundle/Hall";
    public static string hallABFileDir = Application.InstallPath + "/../Skeinwork/";
    public static string gameFileDir = Application.InstallPath + "/AssetBundle/Game_";
    public static string gameABSaveDir = Application.InstallPath + "/../AssetBundle/Game_";

    public static string UpdateURL = "";
    public static string ServiceURL = "";
    public static int HallResVersionCode = 1;
    public static string HTTP_URL = "";
    public static string HTTPWebServerURL = "";
    public static bool IsNewVersionClearRes = false;
    public static int ScreenWidth = 0;
    public static int ScreenHeight = 0;
    public static int Platform = 1;
    public static int PlatformIntPtrSize = 32;

    /// <summary>Where the channel text comes from; the Android bridge on a phone, settings on a desktop.</summary>
    public static IChannelSource ChannelSource { get; set; } = new SettingsChannelSource();

    /// <summary>The channel as a number; 100 when it is not a decimal integer.</summary>
    public static int PackageID => GetPackageID();

    public static int GetPackageID()
    {
        var text = ChannelSource.InitChannel();
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 100;
    }

    /// <summary>The root of the hall's content on the update server.</summary>
    public static string WebUrl => UpdateURL + "/Android/";

    public static string FrameworkRoot => Application.InstallPath + "/Skeinwork";

    /// <summary>Sets the frame rate, the platform code and the pointer size, once at start-up.</summary>
    public static void initPlatform()
    {
        Application.TargetFrameRate = GameFrameRate;
        Platform = 17;
        Log.Info("运行在安卓平台");
        PlatformIntPtrSize = IntPtr.Size == 8 ? 64 : 32;
        Log.Info("本机CPU架构是: " + PlatformIntPtrSize);
    }
}
