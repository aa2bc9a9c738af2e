using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Scenes.Main;

namespace Screens.Win;

/// <summary>
/// The win screen's swinging multiplier: two sliders sweep together from end to end, and the reward text shows the
/// reward times the multiplier under them, 2 near the ends up to 5 in the middle. It swings in real time, since the
/// game may be frozen under the win screen.
/// </summary>
public sealed class DoubleSliderAnimation : Component
{
    public const string MISSING_WIN_SCREEN_MESSAGE = "parent must have WinScreen component";

    /// <summary>The multiplier bands: min(v, 1 − v) in steps of 1/7, from x2 at the ends to x5 in the middle.</summary>
    public const int BANDS = 7;

    public const int MIN_MULTIPLIER = 2;

    private float _speed = 3f;
    private float _timeDelta = 0.01f;
    private WinScreen? _winScreen;
    private double _unstepped;

    public Slider Slider1 { get; set; } = null!;

    public Slider Slider2 { get; set; } = null!;

    /// <summary>Angular speed of the swing in radians per second: one sweep there and back takes 2π / speed.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // The wrap below divides by it; zero or less would stall or run the phase away.
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Speed), value, "Speed must be a positive angular speed");
            }

            _speed = value;
        }
    }

    /// <summary>The win screen's own reward text: its collect button reads the multiplied amount back from it.</summary>
    public Text RewardText { get; set; } = null!;

    /// <summary>The phase accumulator, in seconds of swing.</summary>
    public float Total { get; set; }

    public WinScreen? WinScreen => _winScreen;

    /// <summary>Where the sliders stand, 0 to 1.</summary>
    public float Value => (MathF.Sin(_speed * Total) + 1f) / 2f;

    /// <summary>The multiplier the sliders point at now.</summary>
    public int Multiplier => MultiplierAt(Value);

    /// <summary>The multiplier at slider value <paramref name="v"/>: 2, 3, 4 or 5 as min(v, 1 − v) passes 1/7, 2/7 and 3/7.</summary>
    public static int MultiplierAt(float v)
    {
        var fromEnd = Math.Clamp(MathF.Min(v, 1f - v), 0f, 0.5f);
        return (int)MathF.Floor(fromEnd * BANDS) + MIN_MULTIPLIER;
    }

    protected override void Awake()
    {
        _winScreen = GameObject.GetComponentInParent<WinScreen>();
        if (_winScreen is null)
        {
            throw new InvalidOperationException(MISSING_WIN_SCREEN_MESSAGE);
        }

        this.RequireSceneReferences();
    }

    protected override void OnEnable()
    {
        if (_winScreen is null)
        {
            return;
        }

        // Resumes where it stood: an advert pauses the swing without moving it.
        _unstepped = 0;
        Apply();
        StartCoroutine(Swing());
    }

    // Every timeDelta of real time one step of the phase; frames longer than a step take several.
    private IEnumerator Swing()
    {
        while (true)
        {
            yield return null;
            _unstepped += Time.UnscaledDeltaTime;
            var period = 2f * MathF.PI / _speed;
            var steps = (int)Math.Min(_unstepped / _timeDelta, int.MaxValue);
            if (steps <= 0)
            {
                continue;
            }

            _unstepped -= steps * (double)_timeDelta;
            Total += steps * _timeDelta;
            if (Total > period)
            {
                Total %= period;
            }

            Apply();
        }
    }

    private void Apply()
    {
        var v = Value;
        Slider1.Value = v;
        Slider2.Value = v;
        RewardText.Content = WinReward.Multiply(_winScreen!.RewardAmount, (uint)MultiplierAt(v)).ToString(CultureInfo.InvariantCulture);
    }
}
