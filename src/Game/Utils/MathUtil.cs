namespace Utils;

/// <summary>Small numeric helpers shared by the game code.</summary>
public static class MathUtil
{
    // The smallest normal float: below it a relative tolerance means nothing, so tiny values compare against this floor.
    private const float MIN_NORMAL = 1.17549435E-38f;

    /// <summary>
    /// True when two floats are equal within a tiny relative tolerance (one millionth of the larger magnitude),
    /// so values that went through a few float operations still match their target.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), MIN_NORMAL * 8f);
}
