using System.Diagnostics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Bench.Ui;

/// <summary>Passes every call to a renderer and adds up the time spent inside it.</summary>
public sealed class TimingRenderer : IRenderer
{
    private readonly IRenderer _inner;
    private long _ticks;

    public TimingRenderer(IRenderer inner) => _inner = inner;

    /// <summary>Time inside the wrapped renderer since the last <see cref="BeginFrame"/>.</summary>
    public TimeSpan Inside => Stopwatch.GetElapsedTime(0, _ticks);

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public void BeginFrame(Color clear)
    {
        _ticks = 0;
        long t = Stopwatch.GetTimestamp();
        _inner.BeginFrame(clear);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void SetClip(Rect? screenRect)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.SetClip(screenRect);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void SetBlend(BlendMode mode)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.SetBlend(mode);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void DrawQuad(Texture? texture, in Quad quad)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.DrawQuad(texture, quad);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void DrawGlyphs(FontFace face, float size, Color color, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.DrawGlyphs(face, size, color, glyphs);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void EndFrame()
    {
        long t = Stopwatch.GetTimestamp();
        _inner.EndFrame();
        _ticks += Stopwatch.GetTimestamp() - t;
    }
}
