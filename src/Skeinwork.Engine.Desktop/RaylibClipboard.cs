using Raylib_cs;
using Skeinwork.Engine.Input;

namespace Skeinwork.Engine.Desktop;

/// <summary>The desktop's clipboard (needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
