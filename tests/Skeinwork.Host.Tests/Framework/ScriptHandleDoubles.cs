using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Framework;

// The Lua runtime's handles are not part of this project yet; these stand in for them and record every call.
internal sealed class RecordingTable(string text) : IScriptTableRef
{
    public bool IsLive { get; set; } = true;

    public override string ToString() => text;
}

internal sealed class RecordingFunction(List<string> journal, string name) : IScriptFunctionRef
{
    public List<object?[]> Calls { get; } = new();

    public bool IsLive { get; set; } = true;

    public Action? OnCall { get; set; }

    public int Releases { get; private set; }

    public void Call(object?[] values)
    {
        Calls.Add(values);
        journal.Add(name);
        OnCall?.Invoke();
    }

    public void Release()
    {
        Releases++;
        IsLive = false;
    }
}
