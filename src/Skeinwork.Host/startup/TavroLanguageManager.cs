using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;
using Skeinwork.Text;

namespace Skeinwork.Startup;

/// <summary>
/// The texts the host shows before any script runs, Chinese first and Arabic second; lookups give the Arabic.
/// </summary>
public class TavroLanguageManager : Singleton<TavroLanguageManager>
{
    public string Key_Language = "Key_QVR_Language";

    private int mLanguageIndex = 2;
    private readonly Dictionary<string, List<string>> mLanguageTextDic = new(StringComparer.Ordinal);

    /// <summary>The store the selected language is kept in; the process-wide one unless a test gives another.</summary>
    public static KeyValueStore? Store { get; set; }

    private static KeyValueStore Prefs => Store ?? KeyValueStore.Default;

    public int LanguageIndex
    {
        get => mLanguageIndex;
        set
        {
            mLanguageIndex = value;
            Prefs.SetInt(Key_Language, value);
        }
    }

    protected override void OnCreate()
    {
        if (!Prefs.HasKey(Key_Language)) Prefs.SetInt(Key_Language, (int)LanguageList.Arabic);
        // Every start selects Arabic, whatever was stored before.
        Prefs.SetInt(Key_Language, (int)LanguageList.Arabic);
        mLanguageIndex = Prefs.GetInt(Key_Language, (int)LanguageList.Arabic);

        AddLanguage("WebInterfaceError", ["网站接口数据返回错误", "خطأ في إرجاع بيانات واجهة الموقع"]);
        AddLanguage("WebInterfaceDataError", ["获取网站接口数据失败,正在重试", "فشل في الحصول على بيانات واجهة الموقع،يرجي إعادة المحاولة"]);
        AddLanguage("LoadConfigFail", ["配置文件加载失败,正在重试", "فشل في تحميل ملف التكوين،  يرجي إعادة المحاولة"]);
        AddLanguage("ExtractZipNoCost", ["正在为您解压游戏资源,在此过程中不消耗流量", "فك ضغط موارد اللعبة لك، لا يتم استهلاك أي حركة مرور في هذه العملية"]);
        AddLanguage("FistDownloadHallFail", ["首次下载大厅资源文件异常，是否重试？", "التنزيل الأول لملف موارد اللوبي غير طبيعي، هل تريد إعادة المحاولة؟"]);
        AddLanguage("NetworkError", ["网络异常,是否重试？", "الشبكة غير طبيعية، هل تريد إعادة المحاولة؟"]);
        AddLanguage("UpdateAPPVersion", ["您当前APP版本非最新版本,是否立即更新？", "إصدارك الحالي ليس أحدث إصدار، هل تريد التحديث فورا؟"]);
        AddLanguage("ButtonConfirm", ["确定", "تأكيد"]);
        AddLanguage("ButtonCancel", ["取消", "إلغاء"]);
    }

    public void AddLanguage(string key, string[] text)
    {
        if (mLanguageTextDic.ContainsKey(key))
        {
            Log.Error("Language Key 已存在 " + key);
            return;
        }
        mLanguageTextDic[key] = new List<string>(text ?? Array.Empty<string>());
    }

    public void RemoveLanguage(string key) => mLanguageTextDic.Remove(key);

    /// <summary>The Arabic text of the key; "" when the key is missing or the entry has no Arabic text.</summary>
    public string GetLanguageByKey(string key)
    {
        if (!mLanguageTextDic.TryGetValue(key, out var texts))
        {
            Log.Error("Language Key 不存在 " + key);
            return "";
        }
        return texts.Count > 1 ? texts[1] : "";
    }

    /// <summary>Converts a label's right-to-left text in place; other text is set again so the label refreshes.</summary>
    /// <summary>
    /// Turns a label's right-to-left text into visual order. Text that wraps in the label is wrapped in its
    /// reading order first and each line turned by itself, so the first words stay on the first line.
    /// </summary>
    public void SetLabelToArabic(Engine.UI.Label? label)
    {
        if (label == null) return;
        var text = label.Text;
        if (!UIPersianUtils.IsRTL(text)) return;
        if (label.SupportMarkup && text.Contains('[')) label.Text = ProcessRTLText(text, true);
        else label.Text = WrappedInReadingOrder(label, text);
    }

    private string WrappedInReadingOrder(Engine.UI.Label label, string text)
    {
        var lines = label.LaidOutLines();
        if (lines.Count <= 1) return ProcessRTLText(text, label.SupportMarkup);
        return string.Join("\n", lines.Select(l => ProcessRTLText(l, label.SupportMarkup)));
    }

    public string ProcessRTLText(string? text, bool isBBCode)
    {
        if (text == null) return "";
        return isBBCode ? UIPersianUtils.ToALBPersianWithMeta(text) ?? "" : UIPersianUtils.ToALBPersian(text);
    }
}
