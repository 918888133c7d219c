namespace Skeinwork.LuaRunner;

/// <summary>What a key did to the line being edited.</summary>
public enum LineEditOutcome
{
    Editing,
    Submitted,
    Ended,
}
