namespace Skeinwork.Engine.Core;

/// <summary>
/// Work that finishes on a later frame: a web request, a bundle load. Step-wise tasks can wait on it.
/// <see cref="IsDone"/> only ever turns true on the main thread.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    float Progress { get; }
}
