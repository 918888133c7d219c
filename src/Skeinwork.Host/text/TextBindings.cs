using Skeinwork.Lua;
using Skeinwork.Lua.Binding;

namespace Skeinwork.Text;

/// <summary>The right-to-left label and input components, for scripts to add (AddComponent by kind) and drive.</summary>
public static class TextBindings
{
    public static void Register(LuaState lua)
    {
        RegisterLabelComponent(lua.RegisterClass<RTLText>(RTLText.KindName)).Register();
        RegisterLabelComponent(lua.RegisterClass<RTLTextHandler>(RTLTextHandler.KindName)).Register();

        lua.RegisterClass<RTLTextInput>(RTLTextInput.KindName)
            .Field("uiInput", c => c.uiInput, (c, v) => c.uiInput = v)
            .Field("previousText", c => c.previousText, (c, v) => c.previousText = v ?? "")
            .Field("previousCaretPosition", c => c.previousCaretPosition, (c, v) => c.previousCaretPosition = v)
            .Field("isToALB", c => c.isToALB, (c, v) => c.isToALB = v)
            .Field("callback", c => c.callback, (c, v) => c.SetCallBack(v))
            .Method("SetCallBack", (RTLTextInput c, LuaFunctionRef? f) => c.SetCallBack(f))
            .Register();
    }

    private static LuaClassBuilder<T> RegisterLabelComponent<T>(LuaClassBuilder<T> builder) where T : RTLLabelComponent =>
        builder
            .Field("label", c => c.label, (c, v) => c.label = v)
            .Field("isFanZhuan", c => c.isFanZhuan, (c, v) => c.isFanZhuan = v)
            .Field("previousText", c => c.previousText, (c, v) => c.previousText = v ?? "")
            .Field("isUpdateCheck", c => c.isUpdateCheck, (c, v) => c.isUpdateCheck = v)
            .Method("SetText", (T c, string? text) => c.SetText(text))
            .Method("ProcessRTLText", (T c, string? text, bool isBBCode) => c.ProcessRTLText(text, isBBCode))
            .Method("OnTextChanged", (T c) => c.OnTextChanged());

    /// <summary>UIPersianUtils and ArabicShaper, the shaping and direction helpers scripts call on texts.</summary>
    public static void RegisterShaping(LuaState lua)
    {
        lua.RegisterStatic("UIPersianUtils")
            .Static("ContainsArabic", (string t) => UIPersianUtils.ContainsArabic(t ?? ""))
            .Static("IsRTL", (string t) => UIPersianUtils.IsRTL(t ?? ""))
            .Static("ToALBPersian", (string t) => UIPersianUtils.ToALBPersian(t ?? ""))
            .Static("ToALBPersianAutoMark", (string t) => UIPersianUtils.ToALBPersianAutoMark(t ?? ""))
            .Static("ToALBPersianWithMeta", (string t) => UIPersianUtils.ToALBPersianWithMeta(t))
            .Register();
        lua.RegisterStatic("ArabicShaper")
            .Static("Convert", (string t) => ArabicShaper.Convert(t ?? ""))
            .Static("Convert", (string t, bool diacritics) => ArabicShaper.Convert(t ?? "", diacritics))
            .Static("Convert", (string t, bool diacritics, bool arabicDigits) => ArabicShaper.Convert(t ?? "", diacritics, arabicDigits))
            .Register();
    }
}
