using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Util;

namespace Skeinwork.Startup;

public partial class TavroGameManager
{
    private static string D => Util.Util.DataPath;

    private static string W => AppConst.WebUrl;

    public static string GetResNameByID(int resID) => resID == 0 ? "res.zip" : "Game_" + resID + ".zip";

    public static string GetLocalFilesPath(int resID) => resID == 0 ? D + "files.txt" : D + "Game_" + resID + "/files.txt";

    public static string GetLoaclResVersionPath(int resID) => resID == 0 ? D + "ResVersion.txt" : D + "Game_" + resID + "/ResVersion.txt";

    public static string GetGameMD5Path(int resID) => D + "Game_" + resID + "/GameRes.txt";

    public string GetResWebUrl(int resID) => resID == 0 ? W : W + "Game_" + resID + "/";

    public string GetResLocalUrl(int resID) => resID == 0 ? D : D + "Game_" + resID + "/";

    public bool CheckResIsInstall(int resID)
    {
        if (resID == 0) return Directory.Exists(D) && Directory.Exists(D + "lua/") && File.Exists(D + "files.txt");
        return Directory.Exists(D + "Game_" + resID) && File.Exists(GetLocalFilesPath(resID));
    }

    public int GetLoaclResVersionCode(int resID)
    {
        var path = GetLoaclResVersionPath(resID);
        if (!File.Exists(path)) return -1;
        try
        {
            return int.Parse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or OverflowException or UnauthorizedAccessException)
        {
            Log.Error("获取游戏资源版本异常 " + e.Message);
            return -1;
        }
    }

    public int GetServerResVersionCode(int resID) =>
        resID == 0 ? AppConst.HallResVersionCode : GetEngineGameVersionCode(resID.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool CheckGameResNeedUpdate(int gameID) => GetLoaclResVersionCode(gameID) != GetServerResVersionCode(gameID);

    public void SaveLocalResVersion(int resID, int code) =>
        SafeFile.WriteAllText(GetLoaclResVersionPath(resID), code.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string GetLocalFiles(int resID) => ReadRecord(GetLocalFilesPath(resID));

    public void SaveLocalFiles(int resID, string? filesText)
    {
        if (string.IsNullOrEmpty(filesText)) return;
        SafeFile.WriteAllText(GetLocalFilesPath(resID), filesText);
    }

    public string GetGameMD5(int resID) => ReadRecord(GetGameMD5Path(resID));

    public void SaveGameMD5(int resID, string? filesText)
    {
        if (string.IsNullOrEmpty(filesText)) return;
        SafeFile.WriteAllText(GetGameMD5Path(resID), filesText);
    }

    private static string ReadRecord(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("获取游戏资源MD5异常 " + e.Message);
            return "";
        }
    }
}
