namespace Skeinwork.Engine.Physics;

/// <summary>Which of the 32 layers meet which: a bit mask of the layers each layer collides with.</summary>
internal sealed class LayerMatrix
{
    private readonly uint[] _masks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    /// <summary>Makes colliders on the two layers pass through each other, or meet again.</summary>
    public void Ignore(int layer1, int layer2, bool ignore)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "a layer is 0 to 31");
        if (ignore)
        {
            _masks[layer1] &= ~(1u << layer2);
            _masks[layer2] &= ~(1u << layer1);
        }
        else
        {
            _masks[layer1] |= 1u << layer2;
            _masks[layer2] |= 1u << layer1;
        }
    }

    public bool Ignores(int layer1, int layer2) => (_masks[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    public uint MaskOf(int layer) => _masks[layer & 31];
}
