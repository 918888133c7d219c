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
            .Describe("uiInput", "The text input on the same object, found when the component starts.")
            .Describe("previousText", "The input's text after the last handled change.")
            .Describe("previousCaretPosition", "The caret position after the last handled change.")
            .Describe("isToALB", "Kept for scripts; the conversion does not read it.")
            .Describe("callback", "The function called with the input's text and the input after every change; setting it replaces the one there.")
            .Describe("SetCallBack", "As setting callback: f is called with the text and the input after every change, nil for none.")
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
            .Method("OnTextChanged", (T c) => c.OnTextChanged())
            .Describe("label", "The label on the same object, found when the component is created.")
            .Describe("isFanZhuan", "Whether the label's text is converted to visual order once at creation (true).")
            .Describe("previousText", "The last converted text written into the label.")
            .Describe("isUpdateCheck", "Watches the label every frame and converts text written into it since.")
            .Describe("SetText", "Shows text in visual order on the label; nothing when empty or what was converted last.")
            .Describe("ProcessRTLText", "text in visual order, keeping markup tags when isBBCode; \"\" for nil.")
            .Describe("OnTextChanged", "Converts the label's current text to visual order.");

    /// <summary>UIPersianUtils and ArabicShaper, the shaping and direction helpers scripts call on texts.</summary>
    public static void RegisterShaping(LuaState lua)
    {
        lua.RegisterStatic("UIPersianUtils")
            .Static("ContainsArabic", (string t) => UIPersianUtils.ContainsArabic(t ?? ""))
            .Static("IsRTL", (string t) => UIPersianUtils.IsRTL(t ?? ""))
            .Static("ToALBPersian", (string t) => UIPersianUtils.ToALBPersian(t ?? ""))
            .Static("ToALBPersianAutoMark", (string t) => UIPersianUtils.ToALBPersianAutoMark(t ?? ""))
            .Static("ToALBPersianWithMeta", (string t) => UIPersianUtils.ToALBPersianWithMeta(t))
            .Describe("ContainsArabic", "True when the text has a character of the Arabic block U+0600-U+06FF.")
            .Describe("IsRTL", "True when the text has a character of the Arabic block or the presentation forms U+FE70-U+FEFF.")
            .Describe("ToALBPersian", "The text shaped and reordered line by line for a left-to-right renderer (diacritics shown, Western digits).")
            .Describe("ToALBPersianAutoMark", "As ToALBPersian, marking the result so a second call gives it back unchanged.")
            .Describe("ToALBPersianWithMeta", "As ToALBPersian, keeping every markup tag ([ff0000], [-], <...>) around its words; nil for nil.")
            .Register();
        lua.RegisterStatic("ArabicShaper")
            .Static("Convert", (string t) => ArabicShaper.Convert(t ?? ""))
            .Static("Convert", (string t, bool diacritics) => ArabicShaper.Convert(t ?? "", diacritics))
            .Static("Convert", (string t, bool diacritics, bool arabicDigits) => ArabicShaper.Convert(t ?? "", diacritics, arabicDigits))
            .Describe("Convert", "The text with Arabic letters in their joined forms and each line in visual order; diacritics false drops harakat, arabicDigits true writes Arabic-Indic digits.")
            .Register();
    }
}
