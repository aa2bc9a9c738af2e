using System.Numerics;

namespace Gameplay;

/// <summary>
/// The feel of the tower game in one place: the values the main scene gives the gameplay components, each with why.
/// The components' own defaults are these values too, so a component made without the scene plays the same.
/// </summary>
public static class GameplayTuning
{
    /// <summary>Thin tiles: 150 of them make level 1's tower about 15 units tall, which the level overviews expect.</summary>
    public const float BLOCK_HEIGHT = 0.1f;

    /// <summary>Square tiles a little over twice the ball's width, so a landing near the middle never clips an edge.</summary>
    public const float BLOCK_WIDTH = 1.5f;

    public static readonly Vector3 BlockScale = new(BLOCK_WIDTH, BLOCK_HEIGHT, BLOCK_WIDTH);

    /// <summary>Units per second a block slides: from the side to under the ball in a tenth of a second, quick enough
    /// that a release stops the tower almost at once, slow enough to see each block come in.</summary>
    public const float BLOCK_SPEED = 20f;

    /// <summary>Hue step per block: a full rainbow every 125 blocks, a calm gradient over the 30 or so on screen.</summary>
    public const float BLOCK_HUE_STEP = 0.008f;

    /// <summary>Turn per block while a bonus jump builds fast: a loose spiral that shows the burst.</summary>
    public const float BONUS_BLOCK_ROTATION_ANGLE = 15f;

    /// <summary>Ball scale; the sphere collider has radius 0.5, so the ball's radius is 0.35.</summary>
    public const float BALL_SCALE = 0.7f;

    /// <summary>Normal take-off: about 1.8 units up and 0.6 s to the top, room for some 13 blocks per bounce when the
    /// player builds from the landing to the top of the jump; holding on past about 0.75 s lets the tower catch the ball.</summary>
    public const float JUMP_SPEED = 7f;

    /// <summary>Bonus jump: about 7 units up, time to build some 70 blocks at the bonus rate.</summary>
    public const float BONUS_JUMP_SPEED = 15f;

    /// <summary>The ultra boost's take-off (the ultra-boost button's default): about 20 units up.</summary>
    public const float ULTRA_BOOST_JUMP_SPEED = 20f;

    /// <summary>
    /// Camera depth of the bonus-jump glide. The spawner sets its own depth every frame (backing off with the ball's
    /// height), so any glide in depth would only add a jitter; 0 with the spawner resting at depth 0 keeps it still.
    /// </summary>
    public const float ULTIMATE_CAMERA_Z_POSITION = 0f;

    /// <summary>Splash marks kept: only the top block's mark is ever uncovered, a few more cover fast double landings.</summary>
    public const int SPLASH_COUNT = 6;

    /// <summary>Top of the start platform: the first block's bottom (start height plus half a block).</summary>
    public const float PLATFORM_TOP = ConstantsLoader.BLOCK_START_HEIGHT + BLOCK_HEIGHT / 2f;
}
