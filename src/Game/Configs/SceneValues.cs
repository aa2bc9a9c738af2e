using System.Numerics;
using Gameplay;

namespace Configs;

/// <summary>
/// Every number the main scene gives its components, with the reason for each. Tuned with the mouse in mind:
/// a newcomer wins level 1 within a few tries, and a run ends only when a block visibly meets the ball.
/// The gameplay components default to these same values, so one made without the scene plays as in the game.
/// </summary>
public static class SceneValues
{
    // ---- The ball -------------------------------------------------------------------------------------------

    /// <summary>Take-off of a normal jump: about 3.3 units up and 0.8 s to the top, room for some 16 blocks per
    /// bounce when the player builds from the landing to the top; holding on much past the top lets the tower
    /// catch the falling ball from the side.</summary>
    public const float JUMP_SPEED = 8f;

    /// <summary>Bonus jump: about 11 units up, time for some 150 blocks at the bonus rate.</summary>
    public const float BONUS_JUMP_SPEED = 15f;

    /// <summary>Camera depth of the bonus-jump glide. The spawner backs the camera off with the ball's height on its
    /// own every frame, so a glide in depth would only fight that; 0 is the spawner's resting depth.</summary>
    public const float ULTIMATE_CAMERA_Z_POSITION = 0f;

    /// <summary>The ultra boost's take-off: about 20 units up, a tower of 200 blocks in one flight.</summary>
    public const float ULTRA_BOOST_JUMP_SPEED = 20f;

    /// <summary>Seconds per countdown number before the ultra boost: long enough to read, short enough to not bore.</summary>
    public const float ULTRA_BOOST_SECONDS_PER_NUMBER = 0.8f;

    /// <summary>Ball scale: radius 0.35 against blocks 1.5 wide, so every landing is well inside the top face.</summary>
    public const float BALL_SCALE = 0.7f;

    /// <summary>Where the ball waits at scene start: just above the platform, already bouncing on the start screen.</summary>
    public static readonly Vector3 BallStartPosition = new(0f, 2.4f, 0f);

    /// <summary>Seconds the ball's trail lasts: a short comet tail that shows the bounce without hiding the tower.</summary>
    public const float TRAIL_SECONDS = 0.22f;

    // ---- The tower ------------------------------------------------------------------------------------------

    /// <summary>Thin tiles: 150 of them make a 15-unit tower, the height the level overviews frame.</summary>
    public const float BLOCK_HEIGHT = 0.1f;

    /// <summary>Square tiles a little over twice the ball's width, so a landing never grazes an edge.</summary>
    public const float BLOCK_WIDTH = 1.5f;

    public static readonly Vector3 BlockSize = new(BLOCK_WIDTH, BLOCK_HEIGHT, BLOCK_WIDTH);

    /// <summary>Units per second a block slides in: from beside the tower to under the ball in a tenth of a second,
    /// quick enough that a release stops the tower at once, slow enough to see each block arrive.</summary>
    public const float BLOCK_SPEED = 20f;

    /// <summary>Hue step per block: a full rainbow every 160 blocks, so the 30 or so on screen make a calm gradient
    /// whose steps can still be told apart.</summary>
    public const float BLOCK_HUE_STEP = 0.00625f;

    /// <summary>Turn per block during a bonus jump: a loose spiral that shows the burst of fast building.</summary>
    public const float BONUS_BLOCK_ROTATION_ANGLE = 15f;

    /// <summary>How far the camera backs off per unit of ball height in a bonus jump: one for one keeps the flying
    /// ball near the top of the view without losing the tower top.</summary>
    public const float CAMERA_DISTANCE_COEFFICIENT = 1f;

    /// <summary>Splash marks kept: only the top block's mark is ever uncovered; a few more cover fast double landings.</summary>
    public const int SPLASH_COUNT = 6;

    /// <summary>Size of a splash mark: a little wider than the ball, like paint squashed flat by the landing.</summary>
    public const float SPLASH_SIZE = 0.95f;

    /// <summary>Top of the start platform: where the first block's bottom sits.</summary>
    public const float PLATFORM_TOP = ConstantsLoader.BLOCK_START_HEIGHT + BLOCK_HEIGHT / 2f;

    /// <summary>The platform: a round column a little wider than the blocks' diagonal, tall enough that its foot never
    /// comes into view, not even from the overview of a finished tower.</summary>
    public const float PLATFORM_RADIUS = 1.35f;

    public const float PLATFORM_HEIGHT = 60f;

    // ---- The camera -----------------------------------------------------------------------------------------

    /// <summary>The camera's place relative to the spawner (which follows the tower top): in front and above, so the
    /// top sits a little below the middle of a portrait screen and the top of the ball's bounce stays clear of the
    /// score at the top.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 4.8f, -10.5f);

    /// <summary>Looking down this many degrees: the top face of each new block stays visible.</summary>
    public const float CAMERA_PITCH_DEGREES = 17f;

    public const float CAMERA_FIELD_OF_VIEW = 55f;

    /// <summary>Share of the view's height, from its top, above which a ball on a bonus jump takes the camera up with
    /// it: below the score and the level bar, with the lift's soft start to spare.</summary>
    public const float CAMERA_BALL_CEILING = 0.45f;

    /// <summary>World units over which the camera's rise with the ball eases in.</summary>
    public const float CAMERA_LIFT_SOFTNESS = 2f;

    /// <summary>World units the view shakes by on a side hit: felt, not enough to lose the tower.</summary>
    public const float LOSS_SHAKE_AMPLITUDE = 0.18f;

    /// <summary>Seconds for the camera to close most of the gap to its target: the spawner moves one block at a
    /// time and glides in real-time steps, and this smooths both into one motion.</summary>
    public const float CAMERA_SMOOTH_SECONDS = 0.12f;

    /// <summary>Where the spawner (and the camera with it) glides on a win when the level's block limit comes from the
    /// random draw (180 to 249 blocks, a tower of 18 to 25 units): far enough back to see the whole finished tower.</summary>
    public static readonly Vector3 FinalCameraPosition = new(0f, 24f, -26f);

    // ---- Screens and widgets --------------------------------------------------------------------------------

    /// <summary>Seconds per hand picture of the hold tutorial, and the pause after the press.</summary>
    public const float TUTORIAL_SAMPLE_SECONDS = 0.45f;

    public const float TUTORIAL_PAUSE_SECONDS = 0.5f;

    /// <summary>Phase speed of the tutorial's gentle float, radians per second: about one float every two seconds.</summary>
    public const float TUTORIAL_FLOAT_SPEED = 3f;

    /// <summary>Canvas units the tutorial floats up and down.</summary>
    public const float TUTORIAL_FLOAT_RANGE = 10f;

    /// <summary>Coins flying from the win screen to the counter: enough to read as a shower, few enough to follow.</summary>
    public const int ANIMATED_COINS_AMOUNT = 12;

    /// <summary>Share of the way to its scatter point a coin covers per 0.02 s step: the burst is over in about 0.2 s.</summary>
    public const float COIN_SPAWN_ANIMATION_SPEED = 0.22f;

    /// <summary>Share of the way to the counter a coin covers per 0.02 s step: it lands within about 0.4 s, as the
    /// counter shows the new balance (0.5 s after the launch).</summary>
    public const float COIN_MOVE_SPEED = 0.17f;

    /// <summary>Angular speed of the win screen's multiplier swing, radians per second: end to end in about a second,
    /// slow enough to aim for the x5 band in the middle, quick enough that hitting it takes a little skill.</summary>
    public const float SLIDER_SPEED = 3f;

    /// <summary>Real seconds to wait after an upgrade before trying the next background: the growth animation's length.</summary>
    public const float BACKGROUND_GROWTH_WAIT_SECONDS = 0.7f;

    /// <summary>Distance in front of the camera at which screen-anchored effects (the upgrade sparkle) are drawn.</summary>
    public const float SCREEN_EFFECT_DISTANCE = 4f;
}
