namespace Skeinwork.Lua.Debugging;

/// <summary>
/// A line breakpoint as the editor set it: an optional condition (a Lua expression), an optional hit condition
/// ("5", "==5", ">5", ">=5", "%5") and, for a log point, the message to print instead of stopping ("{expr}" parts
/// are evaluated in the frame).
/// </summary>
internal sealed class DebugBreakpoint
{
    public DebugBreakpoint(int id, int line, string? condition, string? hitCondition, string? logMessage)
    {
        Id = id;
        Line = line;
        Condition = string.IsNullOrWhiteSpace(condition) ? null : condition;
        HitCondition = string.IsNullOrWhiteSpace(hitCondition) ? null : hitCondition.Trim();
        LogMessage = string.IsNullOrEmpty(logMessage) ? null : logMessage;
    }

    public int Id { get; }
    public int Line { get; }
    public string? Condition { get; }
    public string? HitCondition { get; }
    public string? LogMessage { get; }

    /// <summary>Times the line was reached with the condition true.</summary>
    public int Hits { get; set; }

    /// <summary>Whether the hit just counted passes the hit condition; a condition we cannot read always passes.</summary>
    public bool HitPasses()
    {
        if (HitCondition is not { } h) return true;
        string op = h.StartsWith(">=", StringComparison.Ordinal) ? ">=" : h.StartsWith("==", StringComparison.Ordinal) ? "==" :
            h.StartsWith('>') ? ">" : h.StartsWith('%') ? "%" : "";
        if (!int.TryParse(h.AsSpan(op.Length).Trim(), out int n) || n <= 0) return true;
        return op switch
        {
            ">=" => Hits >= n,
            ">" => Hits > n,
            "%" => Hits % n == 0,
            _ => Hits == n,
        };
    }
}
