using System.Diagnostics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Bench.Ui;

/// <summary>Passes every call to a renderer and adds up the time spent inside it.</summary>
public sealed class TimingRenderer : IRenderer
{
    private readonly IRenderer _inner;
    private long _ticks;
    private long _endTicks;

    /// <summary>
    /// Of <see cref="Inside"/>, the time in clip and blend changes and <see cref="EndFrame"/>: those hand the queued
    /// batch to the graphics driver.
    /// </summary>
    public TimeSpan InsideEnd => Stopwatch.GetElapsedTime(0, _endTicks);

    public TimingRenderer(IRenderer inner) => _inner = inner;

    /// <summary>Time inside the wrapped renderer since the last <see cref="BeginFrame"/>.</summary>
    public TimeSpan Inside => Stopwatch.GetElapsedTime(0, _ticks);

    public int Width => _inner.Width;

    public int Height => _inner.Height;

    public void BeginFrame(Color clear)
    {
        _ticks = 0;
        _endTicks = 0;
        long t = Stopwatch.GetTimestamp();
        _inner.BeginFrame(clear);
        _ticks += Stopwatch.GetTimestamp() - t;
    }

    public void SetClip(Rect? screenRect)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.SetClip(screenRect);
        long d = Stopwatch.GetTimestamp() - t;
        _ticks += d;
        _endTicks += d;
    }

    public void SetBlend(BlendMode mode)
    {
        long t = Stopwatch.GetTimestamp();
        _inner.SetBlend(mode);
        long d = Stopwatch.GetTimestamp() - t;
        _ticks += d;
        _endTicks += d;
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
        long d = Stopwatch.GetTimestamp() - t;
        _ticks += d;
        _endTicks += d;
    }
}
