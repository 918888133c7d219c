using Skeinwork.Engine.Core;

namespace Skeinwork.Lua.Tests.Fixtures;

public sealed class FakeOperation : IAsyncOperation
{
    public bool IsDone { get; set; }

    public float Progress => IsDone ? 1 : 0;
}
