namespace Skeinwork.Operator;

/// <summary>A sub-game as the web API lists it.</summary>
public sealed record AnnouncedGame(int ResId, string Name, int ResourceVersion);
