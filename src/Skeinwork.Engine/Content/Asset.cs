namespace Skeinwork.Engine.Content;

/// <summary>A named piece of content taken out of a bundle (or made by code).</summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    public abstract AssetKind Kind { get; }

    /// <summary>True once destroyed (with its bundle, or by hand); a destroyed asset must not be drawn or played.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when destroyed, so a renderer can free what it made from the asset.</summary>
    public event Action<Asset>? Destroyed;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Destroyed?.Invoke(this);
        OnDestroy();
    }

    protected virtual void OnDestroy() { }

    public override string ToString() => $"{Name} ({Kind})";
}
