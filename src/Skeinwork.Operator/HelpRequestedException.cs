namespace Skeinwork.Operator;

/// <summary>The command line asked for help; the message is the help text.</summary>
public sealed class HelpRequestedException : ArgumentException
{
    public HelpRequestedException(string help) : base(help)
    {
    }
}
