namespace Skeinwork.Engine.UI;

/// <summary>An item chosen in a pop-up list: its text and the object attached to it.</summary>
public sealed record PopupSelection(string Text, object? Data);
