using System.Numerics;
using Engine;
using Engine.UI;
using Gameplay;
using Progression.Shop;
using Scenes;
using Screens.Adverts;
using Screens.Restart;
using Screens.Start;
using Screens.Win;
using Vendors.AppLovin;

namespace DevMenu;

/// <summary>
/// A built-in player for unattended runs: presses play, holds the pointer only while every block that could
/// arrive meets the ball from below, and takes the default choice on every screen: it declines the reward offer on
/// the win screen, gives up a lost run, waves away the bonus-level dialog and the push towards the endless level,
/// and leaves the shop. It never starts the endless level, which ends only on a lost run.
/// </summary>
public sealed class AutoPlayer
{
    // Blocks are placed at once on a press and then every spawn interval; a block can meet the ball from the side
    // only until its inner edge passes under the ball's centre. This is how far ahead we check the ball's path.
    public const float LOOK_AHEAD_SECONDS = 0.13f;

    // Clearance kept between the ball's bottom and the top of a block about to arrive.
    public const float SAFETY_MARGIN = 0.03f;

    private const float WORLD_GRAVITY = 9.81f;

    private const string ADVERT_SCREEN = "Advert Screen";
    private const string ADVERT_CLOSE_BUTTON = "Advert Close Button";

    private static readonly string[] _controlNames =
    [
        WinScreenBuilder.NO_THANKS_BUTTON, WinScreenBuilder.NEXT_LEVEL_BUTTON, RestartScreenBuilder.LOSE_IT_BUTTON,
        RestartScreenBuilder.RESTART_BUTTON, ShopScreenBuilder.SHOP_BACK_BUTTON, StartScreenBuilder.BONUS_NO_BUTTON,
        StartScreenBuilder.FORCE_CLOSE_BUTTON, StartScreenBuilder.PLAY_BUTTON,
        WinScreenBuilder.X5_BUTTON, WinScreenBuilder.COLLECT_BUTTON, RestartScreenBuilder.CONTINUE_BUTTON,
        StartScreenBuilder.BONUS_YES_BUTTON, ShopScreenBuilder.GET_COINS_BUTTON, ADVERT_CLOSE_BUTTON, BootstrapLoader.RETRY_BUTTON,
    ];

    private readonly Runtime _runtime;
    private readonly List<Vector2> _holdPoints = new();
    private readonly Dictionary<string, GameObject?> _controls = new();
    private Scene? _cachedScene;
    private BlockSpawner? _spawner;
    private BallMovement? _ball;
    private Rigidbody? _ballBody;
    private SphereCollider? _ballCollider;

    // Screens and controls are looked up once per scene load: a search each frame would walk every block of a tall tower.
    private GameObject? _winScreen;
    private GameObject? _restartScreen;
    private GameObject? _startScreen;
    private GameObject? _shopScreen;
    private GameObject? _bonusDialog;
    private GameObject? _forceOverlay;
    private GameObject? _advertScreen;
    private AdvertOverlay? _adverts;

    private Vector2? _clickAt;
    private int _clickPhase;
    private bool _holding;
    private Vector2 _holdPoint;

    // The default choice on the win screen is to decline the reward offer first, then go on.
    private bool _declinedOffer;

    // With offers taken: each offer is tried once per showing, so one the network cannot fill is declined after it.
    // Each offer has its own flag: the win screen's offer taken must not count as the next level's bonus dialog.
    private bool _triedOffer;
    private bool _triedBonus;
    private bool _triedContinue;
    private bool _triedShopCoins;

    public AutoPlayer(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Once the spawner has built this many blocks in the scene, the player holds no more and the ball keeps
    /// bouncing on the tower: a tower of a fixed size for measuring frames. Null builds without end.
    /// </summary>
    public int? BuildLimit { get; init; }

    /// <summary>
    /// Takes every advert offer instead of declining it: the reward multiplier, the continue after a loss, the bonus
    /// level and the shop's coins. The endless level stays declined, since a run of it ends only with a loss.
    /// </summary>
    public bool TakeOffers { get; init; }

    public void Attach() => _runtime.InputFilter = Drive;

    private void Drive(InputFrame frame)
    {
        if (_runtime.Scenes.ActiveScene != _cachedScene)
        {
            CacheScene();
        }

        if (_clickPhase > 0)
        {
            ContinueClick(frame);
            return;
        }

        // A start-up that failed is tried again, as a player would.
        if (IsShown(_controls.GetValueOrDefault(BootstrapLoader.RETRY_BUTTON)))
        {
            TryClick(frame, BootstrapLoader.RETRY_BUTTON);
            return;
        }

        // Whatever screen is in front gets its choice; the pointer is let go first.
        if (IsShown(_advertScreen))
        {
            Release(frame);
            OnAdvertScreen(frame);
        }
        else if (IsShown(_winScreen))
        {
            Release(frame);
            OnWinScreen(frame);
        }
        else if (IsShown(_restartScreen))
        {
            Release(frame);
            OnRestartScreen(frame);
        }
        else if (IsShown(_shopScreen))
        {
            Release(frame);
            OnShopScreen(frame);
        }
        else if (IsShown(_startScreen))
        {
            Release(frame);
            OnStartScreen(frame);
        }
        else if (_spawner is { GameObject.ActiveInHierarchy: true })
        {
            ForgetOffers();
            Build(frame);
        }
        else
        {
            Release(frame);
        }
    }

    // An advert on screen is watched to its end, then closed (headless the simulated viewer closes it first).
    private void OnAdvertScreen(InputFrame frame)
    {
        if (_adverts?.Shown is { } advert && (advert.IsComplete || (advert.Format != AdUnitFormat.Rewarded && advert.CanClose)))
        {
            TryClick(frame, ADVERT_CLOSE_BUTTON);
        }
    }

    private void OnWinScreen(InputFrame frame)
    {
        // Once the reward is paid, whichever way, the next-level button shows.
        if (TryClick(frame, WinScreenBuilder.NEXT_LEVEL_BUTTON))
        {
            return;
        }

        if (TakeOffers && !_triedOffer)
        {
            _triedOffer = TryClick(frame, WinScreenBuilder.X5_BUTTON) || TryClick(frame, WinScreenBuilder.COLLECT_BUTTON);
            if (_triedOffer)
            {
                return;
            }
        }

        if (!_declinedOffer && _controls.GetValueOrDefault(WinScreenBuilder.NO_THANKS_BUTTON) is not null)
        {
            _declinedOffer = TryClick(frame, WinScreenBuilder.NO_THANKS_BUTTON);
        }
        else
        {
            TryClick(frame, WinScreenBuilder.NEXT_LEVEL_BUTTON);
        }
    }

    // Give up the lost run: the lose-it button leads to the tap-to-restart control.
    private void OnRestartScreen(InputFrame frame)
    {
        if (TakeOffers && !_triedContinue && (_triedContinue = TryClick(frame, RestartScreenBuilder.CONTINUE_BUTTON)))
        {
            return;
        }

        if (!TryClick(frame, RestartScreenBuilder.LOSE_IT_BUTTON))
        {
            TryClick(frame, RestartScreenBuilder.RESTART_BUTTON);
        }
    }

    private void OnShopScreen(InputFrame frame)
    {
        if (TakeOffers && !_triedShopCoins && (_triedShopCoins = TryClick(frame, ShopScreenBuilder.GET_COINS_BUTTON)))
        {
            return;
        }

        TryClick(frame, ShopScreenBuilder.SHOP_BACK_BUTTON);
    }

    // A new run or a continued one: its offers are new.
    private void ForgetOffers()
    {
        _triedOffer = false;
        _triedBonus = false;
        _declinedOffer = false;
        _triedContinue = false;
        _triedShopCoins = false;
    }

    private void OnStartScreen(InputFrame frame)
    {
        if (IsShown(_bonusDialog))
        {
            if (TakeOffers && !_triedBonus && (_triedBonus = TryClick(frame, StartScreenBuilder.BONUS_YES_BUTTON)))
            {
                return;
            }

            // Skip the bonus level: its play button costs an advert. The no-thanks button shows after its delay.
            TryClick(frame, StartScreenBuilder.BONUS_NO_BUTTON);
            return;
        }

        if (IsShown(_forceOverlay))
        {
            // The endless level never ends while the tower is built well: wave the push away and play the next level.
            TryClick(frame, StartScreenBuilder.FORCE_CLOSE_BUTTON);
            return;
        }

        TryClick(frame, StartScreenBuilder.PLAY_BUTTON);
    }

    private void Build(InputFrame frame)
    {
        var hold = (BuildLimit is not { } limit || _spawner!.BlocksBuilt < limit) && IsSafeToBuild();
        if (hold && !_holding)
        {
            _holdPoint = FreePoint();
            frame.PointerDown = true;
        }
        else if (!hold && _holding)
        {
            frame.PointerUp = true;
        }

        _holding = hold;
        frame.PointerHeld = hold;
        frame.PointerPosition = _holdPoint;
    }

    private bool IsSafeToBuild()
    {
        if (_spawner is null || _ball is null || _ballBody is null || _runtime.Time.TimeScale != 1f)
        {
            return false;
        }

        var height = _spawner.GetBlockHeight();
        // The next two blocks' tops: the one placed now and the one placed one interval later.
        var nextTop = _spawner.NextBlockPosition.Y + 2.5f * height;
        var radius = (_ballCollider?.Radius ?? 0.5f) * _ball.Transform.LossyScale.Y;
        var gravity = WORLD_GRAVITY * (float)_ball.GravityScale;
        var y = _ball.Transform.Position.Y - radius;
        var vy = _ballBody.Velocity.Y;
        for (var t = 0f; t <= LOOK_AHEAD_SECONDS; t += 0.01f)
        {
            if (y + vy * t - 0.5f * gravity * t * t < nextTop + SAFETY_MARGIN)
            {
                return false;
            }
        }

        return true;
    }

    private Vector2 FreePoint()
    {
        var ui = UiSystem.Get(_runtime);
        var w = _runtime.Screen.Width;
        var h = _runtime.Screen.Height;
        _holdPoints.Clear();
        _holdPoints.Add(new Vector2(w * 0.5f, h * 0.6f));
        _holdPoints.Add(new Vector2(w * 0.5f, h * 0.45f));
        _holdPoints.Add(new Vector2(w * 0.25f, h * 0.55f));
        _holdPoints.Add(new Vector2(w * 0.75f, h * 0.55f));
        foreach (var p in _holdPoints)
        {
            if (!ui.IsPointerOverUi(p))
            {
                return p;
            }
        }

        return _holdPoints[0];
    }

    /// <summary>
    /// Starts a click on the named control if it is shown, can be pressed and nothing lies over its centre, so a
    /// press never lands on a dim or dialog in front of it.
    /// </summary>
    private bool TryClick(InputFrame frame, string name)
    {
        var target = _controls.GetValueOrDefault(name);
        if (target is not { ActiveInHierarchy: true })
        {
            return false;
        }

        var rect = target.GetComponent<RectTransform>();
        var button = target.GetComponent<Button>();
        if (rect is null || button is { Interactable: false })
        {
            return false;
        }

        var centre = rect.GetScreenCenter();
        var hit = UiSystem.Get(_runtime).Raycast(centre);
        if (hit is null || !ReferenceEquals(UiSystem.PressTargetFor(hit.GameObject), target))
        {
            return false;
        }

        _clickAt = centre;
        _clickPhase = 1;
        ContinueClick(frame);
        return true;
    }

    private void ContinueClick(InputFrame frame)
    {
        frame.PointerPosition = _clickAt!.Value;
        if (_clickPhase == 1)
        {
            frame.PointerDown = true;
            frame.PointerHeld = true;
            _clickPhase = 2;
        }
        else
        {
            frame.PointerUp = true;
            _clickPhase = 0;
        }
    }

    private void Release(InputFrame frame)
    {
        if (_holding)
        {
            frame.PointerUp = true;
            frame.PointerPosition = _holdPoint;
            _holding = false;
        }
    }

    private static bool IsShown(GameObject? screen) => screen is { ActiveInHierarchy: true };

    private void CacheScene()
    {
        _cachedScene = _runtime.Scenes.ActiveScene;
        _spawner = _runtime.FindObjectOfType<BlockSpawner>(includeInactive: true);
        _ball = _runtime.FindObjectOfType<BallMovement>(includeInactive: true);
        _ballBody = _ball?.GetComponent<Rigidbody>();
        _ballCollider = _ball?.GetComponent<SphereCollider>();
        _winScreen = _runtime.Find(WinScreenBuilder.WIN_SCREEN, includeInactive: true);
        _restartScreen = _runtime.Find("RestartScreen", includeInactive: true);
        _startScreen = _runtime.Find("StartScreen", includeInactive: true);
        _shopScreen = _runtime.Find(ShopScreenBuilder.SHOP_SCREEN, includeInactive: true);
        _bonusDialog = _runtime.Find(StartScreenBuilder.BONUS_DIALOG, includeInactive: true);
        _forceOverlay = _runtime.Find(StartScreenBuilder.FORCE_CLICK_CANVAS, includeInactive: true);
        // The advert card lives outside the scenes, made when the ad network starts (before the main scene).
        _advertScreen = _runtime.Find(ADVERT_SCREEN, includeInactive: true);
        _adverts = _runtime.FindObjectOfType<AdvertOverlay>(includeInactive: true);
        foreach (var name in _controlNames)
        {
            _controls[name] = _runtime.Find(name, includeInactive: true);
        }

        _holding = false;
        _clickPhase = 0;
        _declinedOffer = false;
    }
}
