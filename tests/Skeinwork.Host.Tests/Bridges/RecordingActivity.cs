using Skeinwork.Bridges;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>The real desktop device side, with the names of the methods called on it written down.</summary>
internal sealed class RecordingActivity(IDeviceActivity inner) : IDeviceActivity
{
    public List<string> Calls { get; } = new();

    public object? Call(string method, params object?[] args)
    {
        Calls.Add(method);
        return inner.Call(method, args);
    }
}
