/*
 * Holds two plain counters as a mutable value, with both operators and the object overload of
 * Equals going through the typed Equals.
 */
namespace Progression;

/// <summary>Part-collection progress of one skin: parts collected and parts needed to unlock it.</summary>
public struct SkinParts : IEquatable<SkinParts>
{
    public uint unlockedAmount;
    public uint requiredAmount;

    public SkinParts(uint unlockedAmount, uint requiredAmount)
    {
        this.unlockedAmount = unlockedAmount;
        this.requiredAmount = requiredAmount;
    }

    public readonly bool Equals(SkinParts other) =>
        unlockedAmount == other.unlockedAmount && requiredAmount == other.requiredAmount;

    /// <summary>
    /// Null or a value of another type fails the pattern and gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is SkinParts other && Equals(other);

    /// <summary>
    /// Must use only fields that Equals compares, so equal values hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(unlockedAmount, requiredAmount);

    /// <summary>
    /// Collected comes first: 3 and 10 give "3 of 10".
    /// </summary>
    public override readonly string ToString() => $"{unlockedAmount} of {requiredAmount}";

    public static bool operator ==(SkinParts left, SkinParts right) => left.Equals(right);

    public static bool operator !=(SkinParts left, SkinParts right) => !left.Equals(right);
}
