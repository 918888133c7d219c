namespace Skeinwork.Engine.Rendering;

/// <summary>Off-screen images reused from frame to frame by size; one no frame asked for is released at the frame's end.</summary>
internal sealed class RenderTargetPool
{
    private readonly IRenderTargets _targets;
    private readonly List<(RenderTarget Target, bool Used)> _held = new();

    public RenderTargetPool(IRenderTargets targets) => _targets = targets;

    public int Count => _held.Count;

    /// <summary>An image of that size not yet handed out this frame.</summary>
    public RenderTarget Get(int width, int height)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var (t, used) = _held[i];
            if (used || t.Width != width || t.Height != height) continue;
            _held[i] = (t, true);
            return t;
        }
        var made = _targets.CreateTarget(width, height);
        _held.Add((made, true));
        return made;
    }

    public void EndFrame()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var (t, used) = _held[i];
            if (used) _held[i] = (t, false);
            else
            {
                _targets.ReleaseTarget(t);
                _held.RemoveAt(i);
            }
        }
    }
}
