using Skeinwork.Engine.Core;
using Skeinwork.Engine.Storage;
using Skeinwork.Framework;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

public sealed class LanguageTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "skein-lang-" + Guid.NewGuid().ToString("N") + ".sqlite");
    private KeyValueStore _store;

    public LanguageTests()
    {
        _store = KeyValueStore.Open(_db);
        TavroLanguageManager.Store = _store;
    }

    public void Dispose()
    {
        TavroLanguageManager.Store = null;
        _store.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_db) + "*")) File.Delete(f);
    }

    private static TavroLanguageManager Fresh()
    {
        AppFacade.ResetForTests();
        _ = new World();
        return TavroLanguageManager.Instance!;
    }

    [Theory]
    [InlineData("NetworkError", "الشبكة غير طبيعية، هل تريد إعادة المحاولة؟")]
    [InlineData("LoadConfigFail", "فشل في تحميل ملف التكوين،  يرجي إعادة المحاولة")]
    [InlineData("ButtonCancel", "إلغاء")]
    [InlineData("NoSuchKey", "")]
    public void Lookups_give_the_Arabic_text_whatever_the_index(string key, string expected)
    {
        var lang = Fresh();
        lang.LanguageIndex = 1;
        Assert.Equal(expected, lang.GetLanguageByKey(key));
    }

    [Fact]
    public void Every_start_selects_Arabic_again_and_existing_keys_are_kept()
    {
        var lang = Fresh();
        Assert.Equal(5, lang.LanguageIndex);
        lang.LanguageIndex = 1;
        Assert.Equal(1, _store.GetInt("Key_QVR_Language", 0));
        var again = Fresh();
        Assert.NotSame(lang, again);
        Assert.Equal(5, again.LanguageIndex);
        Assert.Equal(5, _store.GetInt("Key_QVR_Language", 0));

        again.AddLanguage("NetworkError", ["x", "y"]);
        Assert.Equal("الشبكة غير طبيعية، هل تريد إعادة المحاولة؟", again.GetLanguageByKey("NetworkError"));
        again.AddLanguage("Mine", ["中", "عربي"]);
        Assert.Equal("عربي", again.GetLanguageByKey("Mine"));
        again.AddLanguage("Short", ["only chinese"]);
        Assert.Equal("", again.GetLanguageByKey("Short"));
        again.RemoveLanguage("Mine");
        Assert.Equal("", again.GetLanguageByKey("Mine"));
    }

    [Fact]
    public void Right_to_left_processing_with_and_without_markup()
    {
        var lang = Fresh();
        Assert.Equal("", lang.ProcessRTLText(null, true));
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian("سلام"), lang.ProcessRTLText("سلام", false));
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersianWithMeta("<b>سلام</b>"), lang.ProcessRTLText("<b>سلام</b>", true));
    }
}
