using System.Numerics;

namespace Gameplay;

/// <summary>Tuning one level kind starts from: where the first block goes and how the ball speeds up.</summary>
public sealed record LevelParameters
{
    /// <summary>Where the tower starts; its x is the side blocks slide in from (mirrored block by block).</summary>
    public Vector3 BlockStartPosition { get; set; }

    /// <summary>Upper bound of the ball's gravity scale.</summary>
    public double MaxBallSpeed { get; set; }

    /// <summary>Growth of the ball's gravity scale per qualifying landing.</summary>
    public double DeltaSpeed { get; set; }
}
