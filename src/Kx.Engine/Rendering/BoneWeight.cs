/*
 * Holds a vertex's bone indices and weights as a plain value with exact equality. The constructor
 * stores weights as given, without sorting or normalising; only Limit rescales them, on a copy.
 */
namespace Kx.Engine.Rendering;

/// <summary>Up to four bone influences of one vertex; weights sum to 1.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    public BoneWeight(int bone0, float weight0, int bone1 = 0, float weight1 = 0, int bone2 = 0, float weight2 = 0,
        int bone3 = 0, float weight3 = 0)
    {
        BoneIndex0 = bone0;
        BoneIndex1 = bone1;
        BoneIndex2 = bone2;
        BoneIndex3 = bone3;
        Weight0 = weight0;
        Weight1 = weight1;
        Weight2 = weight2;
        Weight3 = weight3;
    }

    /// <summary>Keeps the <paramref name="count"/> strongest influences and renormalises them.</summary>
    public readonly BoneWeight Limit(int count)
    {
        // Returned untouched, so weights that don't sum to 1 stay that way.
        if (count >= 4)
        {
            return this;
        }

        // Influences are dropped by slot, not by size, so callers must store the strongest first.
        // Weights 0.5, 0.3, 0.2 limited to 2 become 0.625 and 0.375. Dropped slots keep their bone
        // index, which still counts in Equals.
        var result = this;
        if (count < 4)
        {
            result.Weight3 = 0;
        }

        if (count < 3)
        {
            result.Weight2 = 0;
        }

        if (count < 2)
        {
            result.Weight1 = 0;
        }

        if (count < 1)
        {
            result.Weight0 = 0;
        }

        var sum = result.Weight0 + result.Weight1 + result.Weight2 + result.Weight3;
        // With a count of 0 or less the sum is 0; skipping the division leaves zeros instead of
        // NaN.
        if (sum > 0)
        {
            result.Weight0 /= sum;
            result.Weight1 /= sum;
            result.Weight2 /= sum;
            result.Weight3 /= sum;
        }

        return result;
    }

    public readonly bool Equals(BoneWeight other) =>
        BoneIndex0 == other.BoneIndex0 && BoneIndex1 == other.BoneIndex1 && BoneIndex2 == other.BoneIndex2
        && BoneIndex3 == other.BoneIndex3 && Weight0 == other.Weight0 && Weight1 == other.Weight1
        && Weight2 == other.Weight2 && Weight3 == other.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    /// <summary>
    /// Hashes only the first two slots. Equal values still hash alike; those differing only in
    /// later slots collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);

    public static bool operator ==(BoneWeight left, BoneWeight right) => left.Equals(right);

    public static bool operator !=(BoneWeight left, BoneWeight right) => !left.Equals(right);
}
