namespace Skeinwork.Engine.Rendering;

/// <summary>A texture holding many sprites, each found by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteFrame> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture)
    {
        Name = name ?? "";
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public string Name { get; }

    public Texture Texture { get; }

    public void Add(SpriteFrame frame)
    {
        if (frame.X < 0 || frame.Y < 0 || frame.Width <= 0 || frame.Height <= 0 || frame.X + frame.Width > Texture.Width || frame.Y + frame.Height > Texture.Height)
            throw new ArgumentException($"sprite '{frame.Name}' lies outside atlas '{Name}' ({Texture.Width}x{Texture.Height})", nameof(frame));
        _sprites[frame.Name] = frame;
    }

    public SpriteFrame? Get(string? name) => name != null && _sprites.TryGetValue(name, out var f) ? f : null;

    /// <summary>The sprite's texture rectangle in texture coordinates (v up from the bottom).</summary>
    public Rect UvOf(SpriteFrame f) =>
        new((float)f.X / Texture.Width, 1f - (float)(f.Y + f.Height) / Texture.Height, (float)f.Width / Texture.Width, (float)f.Height / Texture.Height);

    public override string ToString() => Name;
}
