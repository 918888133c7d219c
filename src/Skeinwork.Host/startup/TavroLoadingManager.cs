using System.Collections;
using System.Text.Json;
using System.Xml;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Presentation;

namespace Skeinwork.Startup;

/// <summary>
/// The loading screen and the start of the boot: local configuration, remote configuration, then the game
/// manager's version check; the progress bar, tips and the system dialog while content is brought up to date.
/// </summary>
public class TavroLoadingManager : Singleton<TavroLoadingManager>, IMessageTips
{
    public const string KindName = "TavroLoadingManager";

    public SceneObject? LoadingGroup;
    public ProgressBar? LoadedProgress;
    public Label? LabelExtract;
    public SceneObject? SystemTipsUI;
    public SceneObject? SystemBoxUI;

    /// <summary>The shared font's name; the first scene sets it.</summary>
    public string RyFontName = "";

    public PositionTween? TipsTweenPos;
    public LoadingProgressType progressType;
    public float mRecordTime;
    public int FileDownloadCount;
    public int FileDownloadAllCount;
    public WebRequest? zipDownloader;
    public bool zipDownloading;

    private string? extractText;

    /// <summary>The panel loading progress the screen shows in panel mode (the panel manager fills it).</summary>
    public static Func<float>? PanelProgress { get; set; }

    public DynamicFont? RyFont => string.IsNullOrEmpty(RyFontName) ? null : UiAssets.DynamicFont(RyFontName);

    private static float Now => World.Current == null ? 0f : (float)World.Current.Time.RealTimeSinceStartup;

    protected override void OnCreate()
    {
        AppConst.ScreenWidth = Application.ScreenWidth;
        AppConst.ScreenHeight = Application.ScreenHeight;
        SetFont();
        LoadingGroup?.SetActive(false);
        TipsTweenPos = SystemTipsUI?.GetComponent<PositionTween>();
        if (TipsTweenPos == null) Log.Error("SystemTipsUI 缺少tween组件!");
        StartTask(LoadLocalHttpConfig());
    }

    protected override void OnStart()
    {
        StartTask(LoadBackground());
    }

    /// <summary>The read-only content folder as a URL, for files shipped with the client.</summary>
    private static string ContentUrl(string relative) => "file://" + Application.ContentFolder.TrimEnd('/') + "/" + relative;

    private IEnumerator LoadBackground()
    {
        using var request = TavroGameManager.Request(ContentUrl("Res/LoadingBG.png")).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("LoadingBG加载失败! " + request.Error);
            yield break;
        }
        var bg = LoadingGroup?.Transform.Find("BG")?.SceneObject.GetComponent<TextureWidget>();
        try
        {
            var texture = Texture.Decode("LoadingBG", request.Bytes);
            Log.Info("LoadingBG 加载成功!");
            if (bg != null)
            {
                bg.MainTexture = texture;
                // The scene's colour only fills the screen until the picture is there; the picture is drawn as it is.
                bg.Color = Engine.Mathematics.Color.White;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Warning("LoadingBG加载失败! " + e.Message);
        }
    }

    public IEnumerator LoadLocalHttpConfig()
    {
        using var request = TavroGameManager.Request(ContentUrl("Config/config.xml")).Send();
        yield return request;
        string? problem = request.Error;
        if (problem == null)
        {
            Log.Info("加载本地xml:" + BootAnswer.Shortened(request.Text));
            try
            {
                if (StartFromConfig(request.Text) == 0) problem = "it names no update server (no Url element with a url)";
            }
            catch (XmlException e)
            {
                problem = "it is no XML: " + e.Message;
            }
        }
        if (problem == null) yield break;
        // The client's own file: trying again changes nothing by itself, so the player is asked rather than left
        // in front of an empty screen.
        Log.Error("url配置加载失败! Config/config.xml: " + problem);
        ShowSystemBox(TavroLanguageManager.Instance?.GetLanguageByKey("LoadConfigFail") ?? "", () => StartTask(LoadLocalHttpConfig()), Application.RequestQuit);
    }

    /// <summary>Every "Url" child of the root names the update server and starts the remote configuration.</summary>
    public void LoadConfig(string text) => StartFromConfig(text);

    /// <summary>As <see cref="LoadConfig"/>; returns how many remote configurations it started.</summary>
    internal int StartFromConfig(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
            doc.Load(reader);
        int started = 0;
        foreach (XmlNode node in doc.DocumentElement?.ChildNodes ?? (XmlNodeList)new XmlDocument().ChildNodes)
        {
            if (node is not XmlElement { Name: "Url" } e || e.GetAttribute("url").Length == 0) continue;
            AppConst.UpdateURL = e.GetAttribute("url");
            StartTask(LoadGameConfig());
            started++;
        }
        return started;
    }

    public IEnumerator LoadGameConfig()
    {
        var url = AppConst.UpdateURL + "/config/domain?xRand=" + Random.Shared.Next(1, 9999);
        Log.Info("加载FTP配置! url=>" + url);
        var request = TavroGameManager.Request(url).Send();
        yield return request;
        // An error status, a time-out and an answer that is not the configuration are all retried alike: a captive
        // portal's page or a cut answer must not stop the boot for good.
        string? problem = request.Result != WebRequestResult.Success ? request.Error : null;
        string text = problem == null ? request.Text : "";
        request.Dispose();
        if (problem == null)
        {
            Log.Info("加载FTP gamconfig:" + BootAnswer.Shortened(text));
            problem = ReadGameConfig(text);
        }
        if (problem != null)
        {
            Log.Error("游戏配置加载失败! " + problem);
            ShowMsgTips(TavroLanguageManager.Instance?.GetLanguageByKey("LoadConfigFail") ?? "", 2f);
            yield return new WaitForSeconds(2);
            StartTask(LoadGameConfig());
            yield break;
        }
        var gm = AppFacade.Instance.GetManager<TavroGameManager>(ManagerName.Game);
        if (gm != null) StartTask(gm.CheckAppUpdate());
    }

    /// <summary>Takes the servers' addresses from the remote configuration; null when taken, else why not.</summary>
    internal static string? ReadGameConfig(string text)
    {
        var problem = BootAnswer.Parse(text, out var root);
        if (problem != null) return problem;
        var code = BootAnswer.Code(root);
        if (code != "200") return "获取信息异常 code:" + code;
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return "the answer has no data object";
        string[] names = ["APIServer", "WebServer", "UpdateServer", "ServiceSystem"];
        var values = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!data.TryGetProperty(names[i], out var v) || v.ValueKind != JsonValueKind.String
                || !Uri.TryCreate(v.GetString(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return "the configuration's " + names[i] + " is no http(s) address";
            values[i] = v.GetString()!;
        }
        (AppConst.HTTP_URL, AppConst.HTTPWebServerURL, AppConst.UpdateURL, AppConst.ServiceURL) = (values[0], values[1], values[2], values[3]);
        return null;
    }

    /// <summary>A JSON value's text: strings as they are, numbers and the rest as written.</summary>
    internal static string JsonText(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    protected override void OnUpdate()
    {
        var bar = LoadedProgress;
        switch (progressType)
        {
            case LoadingProgressType.Update:
                if (bar != null) bar.Value = FileDownloadAllCount == 0 ? 0f : (float)FileDownloadCount / FileDownloadAllCount;
                break;
            case LoadingProgressType.DownloadingZip:
                // A download that failed is done too, but nothing came: the bar keeps what had arrived.
                if (zipDownloading && zipDownloader != null && bar != null && zipDownloader.Error == null) bar.Value = zipDownloader.Progress;
                break;
            case LoadingProgressType.Panel:
                if (bar != null && PanelProgress != null) bar.Value = PanelProgress();
                break;
            case LoadingProgressType.Extract:
                float d = Now - mRecordTime;
                if (bar != null) bar.Value = d > 1f ? 1f : d;
                if (d >= 0.5f)
                {
                    mRecordTime = Now;
                    if (LabelExtract != null)
                    {
                        var language = TavroLanguageManager.Instance;
                        var text = language?.GetLanguageByKey("ExtractZipNoCost") ?? "";
                        // Set again only when it changed: the shown text is the converted one.
                        if (text != extractText)
                        {
                            extractText = text;
                            LabelExtract.Text = text;
                            language?.SetLabelToArabic(LabelExtract);
                        }
                    }
                }
                break;
        }
    }

    public void ShowLoading(bool show, LoadingProgressType type)
    {
        mRecordTime = Now;
        EnterPhase(type);
        LoadingGroup?.SetActive(show);
    }

    public void ShowExtract(bool show, LoadingProgressType type)
    {
        EnterPhase(type);
        mRecordTime = Now;
    }

    /// <summary>Takes a phase of the screen; an unpacking is logged once as it begins, not once a frame while it lasts.</summary>
    private void EnterPhase(LoadingProgressType type)
    {
        if (type == LoadingProgressType.Extract && progressType != LoadingProgressType.Extract) Log.Info("解压.....................");
        progressType = type;
    }

    public void ResetProgressValue()
    {
        if (LoadedProgress != null) LoadedProgress.Value = 0f;
    }

    /// <summary>Makes the shared font known to labels by its name.</summary>
    public void SetFont()
    {
        if (string.IsNullOrEmpty(RyFontName)) return;
        var font = RyFont;
        if (font == null)
        {
            font = DynamicFont.FromNames(RyFontName, DynamicFont.DejaVuSansPath, DynamicFont.DroidFallbackPath);
            if (font == null) return;
            UiAssets.Add(font);
        }
        Text.DynamicUILoad.Instance?.AddFont(font);
    }

    public void ShowMsgTips(string tips, float time)
    {
        if (SystemTipsUI == null) return;
        var label = SystemTipsUI.Transform.Find("Label_Tips")?.SceneObject.GetComponent<Label>();
        if (label != null)
        {
            label.Text = tips ?? "";
            TavroLanguageManager.Instance?.SetLabelToArabic(label);
        }
        SystemTipsUI.SetActive(true);
        if (TipsTweenPos != null)
        {
            TipsTweenPos.Enabled = true;
            TipsTweenPos.ResetToBeginning();
            TipsTweenPos.PlayForward();
        }
        var delay = SystemTipsUI.GetComponent<DelayAction>() ?? SystemTipsUI.AddComponent<DelayAction>();
        delay.SetEnabledAction(time, null);
    }

    /// <summary>Gives the system dialog a script behaviour when it has none (its "Awake" goes to the table SystemBoxUI).</summary>
    public void InitSystemBox()
    {
        if (SystemBoxUI == null) return;
        SystemBoxUI.SetActive(true);
        if (SystemBoxUI.GetComponent<LuaHost.LuaBehaviour>() == null) SystemBoxUI.AddComponent<LuaHost.LuaBehaviour>();
        SystemBoxUI.SetActive(false);
    }

    public void ShowSystemBox(string text, Action? sureAction, Action? cancelAction)
    {
        if (SystemBoxUI == null) return;
        SystemBoxUI.SetActive(true);
        var label = SystemBoxUI.Transform.Find("Label_System")?.SceneObject.GetComponent<Label>();
        if (label != null)
        {
            label.Text = text ?? "";
            TavroLanguageManager.Instance?.SetLabelToArabic(label);
        }
        SetClick("Grid/Button_OK", sureAction);
        SetClick("Grid/Button_Cancel", cancelAction);
    }

    private void SetClick(string path, Action? action)
    {
        var button = SystemBoxUI!.Transform.Find(path)?.SceneObject;
        if (button == null) return;
        // Replacing the handler: only the latest dialog's choices can run.
        EventListener.Get(button).OnClickHandler = _ =>
        {
            action?.Invoke();
            SystemBoxUI.SetActive(false);
        };
    }

    /// <summary>Fetches a text and hands it to a script function, with the table first when one is given.</summary>
    public void LoadWWWText(string url, LuaTableRef? lt, LuaFunctionRef? callback) => StartTask(LoadWWWTextTask(url, lt, callback));

    private IEnumerator LoadWWWTextTask(string url, LuaTableRef? lt, LuaFunctionRef? callback)
    {
        using var request = TavroGameManager.Request(url).Send();
        yield return request;
        if (request.Error != null)
        {
            Log.Error(url + " " + request.Error);
            yield break;
        }
        var text = request.Text;
        // The body stays out of the log, which the player may upload.
        Log.Info(url + ": " + text.Length + " characters");
        if (callback == null) yield break;
        try
        {
            if (lt != null) callback.Call(lt, text);
            else callback.Call(text);
        }
        catch (Exception e)
        {
            Log.Error("数据异常 url " + url + "  text of " + text.Length + " characters");
            Log.Error("数据异常 " + e.Message);
        }
        finally
        {
            callback.Release();
        }
    }
}
