namespace Skeinwork.Publisher;

/// <summary>A publish that cannot go on; each problem names the source file it comes from.</summary>
public sealed class PublishException : Exception
{
    public PublishException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : problems.Count + " problems:" + Environment.NewLine + string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public PublishException(string problem)
        : this(new[] { problem })
    {
    }

    public IReadOnlyList<string> Problems { get; }
}
