using System.Numerics;
using Engine;
using Engine.UI;
using Gameplay;

namespace DevMenu;

/// <summary>
/// A built-in player for unattended runs: presses play, holds the pointer only while every block that could
/// arrive meets the ball from below, and takes the default choice on the win and restart screens.
/// </summary>
public sealed class AutoPlayer
{
    // Blocks are placed at once on a press and then every spawn interval; a block can meet the ball from the side
    // only until its inner edge passes under the ball's centre. This is how far ahead we check the ball's path.
    public const float LOOK_AHEAD_SECONDS = 0.13f;

    // Clearance kept between the ball's bottom and the top of a block about to arrive.
    public const float SAFETY_MARGIN = 0.03f;

    private const float WORLD_GRAVITY = 9.81f;

    private readonly Runtime _runtime;
    // Looked up once per scene load: a search each frame would walk every block of a tall tower.
    private static readonly string[] _namedObjects =
    [
        "WinScreen", "RestartScreen", "StartScreen", "NoThanksButton", "NextLevelButton", "LoseItButton", "RestartButton", "PlayButton",
    ];

    private readonly List<Vector2> _holdPoints = new();
    private readonly Dictionary<string, GameObject?> _objects = new();
    private Scene? _cachedScene;
    private BlockSpawner? _spawner;
    private BallMovement? _ball;
    private Rigidbody? _ballBody;
    private SphereCollider? _ballCollider;
    private Vector2? _clickAt;
    private int _clickPhase;
    private bool _holding;
    private Vector2 _holdPoint;

    // The default choice on the win screen is to decline the reward offer first, then go on.
    private bool _declinedOffer;

    public AutoPlayer(Runtime runtime) => _runtime = runtime;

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

        if (IsActive("WinScreen"))
        {
            Release(frame);
            if (!_declinedOffer && _objects.GetValueOrDefault("NoThanksButton") is not null)
            {
                _declinedOffer = TryClick(frame, "NoThanksButton");
            }
            else
            {
                TryClick(frame, "NextLevelButton");
            }
        }
        else if (IsActive("RestartScreen"))
        {
            // Give up the lost run: the lose-it button leads to the tap-to-restart control.
            Release(frame);
            if (!TryClick(frame, "LoseItButton"))
            {
                TryClick(frame, "RestartButton");
            }
        }
        else if (IsActive("StartScreen"))
        {
            Release(frame);
            TryClick(frame, "PlayButton");
        }
        else if (_spawner is { GameObject.ActiveInHierarchy: true })
        {
            Build(frame);
        }
        else
        {
            Release(frame);
        }
    }

    private void Build(InputFrame frame)
    {
        var hold = IsSafeToBuild();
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

    /// <summary>Starts a click on the named control if it is shown and can be pressed.</summary>
    private bool TryClick(InputFrame frame, string name)
    {
        var target = _objects.GetValueOrDefault(name);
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
        if (UiSystem.Get(_runtime).Raycast(centre) is null)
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

    private bool IsActive(string name) => _objects.GetValueOrDefault(name) is { ActiveInHierarchy: true };

    private void CacheScene()
    {
        _cachedScene = _runtime.Scenes.ActiveScene;
        _spawner = _runtime.FindObjectOfType<BlockSpawner>(includeInactive: true);
        _ball = _runtime.FindObjectOfType<BallMovement>(includeInactive: true);
        _ballBody = _ball?.GetComponent<Rigidbody>();
        _ballCollider = _ball?.GetComponent<SphereCollider>();
        foreach (var name in _namedObjects)
        {
            _objects[name] = _runtime.Find(name, includeInactive: true);
        }

        _holding = false;
        _clickPhase = 0;
        _declinedOffer = false;
    }
}
