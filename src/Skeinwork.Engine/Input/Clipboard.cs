namespace Skeinwork.Engine.Input;

/// <summary>The system clipboard; in memory until the window layer installs the real one.</summary>
public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    public static IClipboard Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string Text
    {
        get => _current.GetText();
        set => _current.SetText(value ?? "");
    }
}
