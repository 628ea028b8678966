namespace Skirmish.Engine.Physics.Internal;

/// <summary>Which of the 32 layers meet which: one bit per pair, kept symmetric.</summary>
internal sealed class LayerMatrix
{
    private readonly uint[] collides = new uint[32];

    public LayerMatrix() => Array.Fill(collides, uint.MaxValue);

    public void SetIgnored(int layer1, int layer2, bool ignore)
    {
        Check(layer1);
        Check(layer2);
        if (ignore)
        {
            collides[layer1] &= ~(1u << layer2);
            collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            collides[layer1] |= 1u << layer2;
            collides[layer2] |= 1u << layer1;
        }
    }

    public bool IsIgnored(int layer1, int layer2)
    {
        Check(layer1);
        Check(layer2);
        return (collides[layer1] & (1u << layer2)) == 0;
    }

    public bool Collide(int a, int b) => (collides[a] & (1u << b)) != 0;

    /// <summary>The layers <paramref name="layer"/> meets, as a layer mask.</summary>
    public int MaskOf(int layer) => (int)collides[layer];

    private static void Check(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }
}
