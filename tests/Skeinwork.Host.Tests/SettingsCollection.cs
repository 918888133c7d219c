namespace Skeinwork.Host.Tests;

/// <summary>Test classes that replace the process-wide build settings run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsCollection
{
    public const string Name = "build settings";
}
