namespace Skeinwork.Engine.Tests.Platform;

/// <summary>Tests that change the process-wide application facts run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApplicationStateCollection
{
    public const string Name = "application state";
}
