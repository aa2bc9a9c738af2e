using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Screens;

namespace Hopspire.Main;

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

    private float _seconds = RestartScreenBuilder.CONTINUE_COUNTDOWN_SECONDS;
    private Text? _number;
    private Image? _ring;
    private IRestartScreen? _restartScreen;
    private float _left;
    private int _holds;
    private Coroutine? _routine;

    /// <summary>Seconds of real time the offer stands.</summary>
    public float Seconds { get => _seconds; set => _seconds = value; }

    public Text? Number { get => _number; set => _number = value; }

    /// <summary>A radially filled image that empties as the time runs out.</summary>
    public Image? Ring { get => _ring; set => _ring = value; }

    public IRestartScreen? RestartScreen { get => _restartScreen; set => _restartScreen = value; }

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

    protected override void OnEnable()
    {
        _left = float.IsFinite(_seconds) ? Math.Max(0f, _seconds) : 0f;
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

        _restartScreen?.ShowSecondaryRestartScreen();
    }

    private void Show()
    {
        var whole = (int)MathF.Ceiling(_left);
        if (_number is not null)
        {
            _number.Content = whole.ToString(CultureInfo.InvariantCulture);
            // Just after a tick the fraction of the second left is near 1: the number pops, then settles.
            var fresh = Math.Clamp((_left - (whole - 1) - (1f - TICK_POP_SHARE)) / TICK_POP_SHARE, 0f, 1f);
            _number.Transform.LocalScale = new Vector3(1f + TICK_POP * fresh * fresh);
        }

        if (_ring is not null)
        {
            _ring.FillAmount = _seconds > 0f ? _left / _seconds : 0f;
        }
    }
}
