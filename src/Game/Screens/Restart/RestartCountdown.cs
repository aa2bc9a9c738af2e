using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Scenes.Main;

namespace Screens.Restart;

/// <summary>
/// The continue offer's countdown on the restart screen: a number that pops on every tick inside a ring that runs
/// down, in real time because the game stands frozen. When it runs out the offer is over and the restart screen
/// moves to its second stage. It stands still while the continue advert is up, so a long advert never ends the
/// run behind the player's back.
/// </summary>
public sealed class RestartCountdown : Component
{
    // How much bigger the number is right after it changes.
    private const float TICK_POP = 0.35f;

    // The share of each second the pop takes to settle.
    private const float TICK_POP_SHARE = 0.3f;

    private float _left;
    private int _holds;
    private Coroutine? _routine;

    /// <summary>Seconds of real time the offer stands.</summary>
    public float Seconds { get; set; } = RestartScreenBuilder.CONTINUE_COUNTDOWN_SECONDS;

    public Text? Number { get; set; }

    /// <summary>A radially filled image that empties as the time runs out.</summary>
    public Image? Ring { get; set; }

    public IRestartScreen RestartScreen { get; set; } = null!;

    public float SecondsLeft => _left;

    public bool IsHeld => _holds > 0;

    /// <summary>Runs <paramref name="flow"/> (the continue advert) with the countdown stopped where it stands.</summary>
    public async Task HoldWhile(Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        _holds++;
        try
        {
            await flow();
        }
        finally
        {
            _holds--;
        }
    }

    protected override void Awake() => this.Require(RestartScreen);

    protected override void OnEnable()
    {
        _left = float.IsFinite(Seconds) ? Math.Max(0f, Seconds) : 0f;
        Show();
        StopCoroutine(_routine);
        _routine = StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (_left > 0f)
        {
            yield return null;
            if (_holds == 0)
            {
                _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
                Show();
            }
        }

        RestartScreen.ShowSecondaryRestartScreen();
    }

    private void Show()
    {
        var whole = (int)MathF.Ceiling(_left);
        if (Number is not null)
        {
            Number.Content = whole.ToString(CultureInfo.InvariantCulture);
            // Just after a tick the fraction of the second left is near 1: the number pops, then settles.
            var fresh = Math.Clamp((_left - (whole - 1) - (1f - TICK_POP_SHARE)) / TICK_POP_SHARE, 0f, 1f);
            Number.Transform.LocalScale = new Vector3(1f + TICK_POP * fresh * fresh);
        }

        if (Ring is not null)
        {
            Ring.FillAmount = Seconds > 0f ? _left / Seconds : 0f;
        }
    }
}
