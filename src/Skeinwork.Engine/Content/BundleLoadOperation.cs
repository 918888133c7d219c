using Skeinwork.Engine.Core;

namespace Skeinwork.Engine.Content;

/// <summary>A bundle being read from memory; progress runs from 0 to 1.</summary>
public sealed class BundleLoadOperation : IAsyncOperation
{
    private volatile float _progress;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : Math.Min(_progress, 0.99f);

    /// <summary>The bundle, or null when the bytes are not a bundle.</summary>
    public AssetBundle? Bundle { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when done.</summary>
    public event Action<BundleLoadOperation>? Completed;

    internal void Report(float p) => _progress = p;

    internal void Complete(AssetBundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        IsDone = true;
        if (error != null) Logging.Log.Error(error);
        Completed?.Invoke(this);
    }
}
