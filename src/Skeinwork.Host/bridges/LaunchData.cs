using Skeinwork.Engine.Logging;

namespace Skeinwork.Bridges;

/// <summary>
/// What the client was started with for the scripts: the text of "--launch-data TEXT", or a "skeinwork:" address
/// handed over by the desktop's scheme handler (the whole address, as a phone hands over its link). Empty when none.
/// </summary>
public static class LaunchData
{
    public const string Scheme = "skeinwork";

    /// <summary>Longest launch text accepted.</summary>
    public const int MaxLength = 4096;

    public static string Text { get; private set; } = "";

    /// <summary>Whether a command-line argument is an address of our scheme.</summary>
    public static bool IsAddress(string arg) => arg.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the launch text; an <see cref="ArgumentException"/> for one too long or holding control characters.</summary>
    public static void Set(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxLength) throw new ArgumentException($"launch data is longer than {MaxLength} characters");
        if (text.Any(c => char.IsControl(c) && c != '\t')) throw new ArgumentException("launch data must not hold control characters");
        if (IsAddress(text) && !Uri.TryCreate(text, UriKind.Absolute, out _)) throw new ArgumentException($"\"{text}\" is not a valid {Scheme}: address");
        Text = text;
        Log.Info("launch data: " + text.Length + " characters");
    }

    /// <summary>Forgets the launch text (a new start in tests).</summary>
    public static void Clear() => Text = "";
}
