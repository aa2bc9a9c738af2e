using System.Collections;
using System.Numerics;
using Engine;
using Scenes.Main;

namespace Screens.Win;

/// <summary>
/// The reward's coins on their way to the balance: each bursts out from the screen centre to a scatter point and
/// flies on into the coin counter, whose number catches up half a second after the launch. The coins are made once,
/// when the screen first starts, and come back to the pool when they land.
/// </summary>
public sealed class CoinFlight : Component
{
    /// <summary>Real seconds between the coins' launch and the counter showing the new balance.</summary>
    public const float COUNTER_UPDATE_DELAY_SECONDS = 0.5f;

    /// <summary>Pixels the coins scatter from the screen centre, either way on both axes.</summary>
    public const float COIN_SCATTER_PIXELS = 300f;

    private readonly List<AnimatedCoin> _animatedCoinsPool = new();

    public int AnimatedCoinsAmount
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(AnimatedCoinsAmount), value, "Coin count cannot be negative");
    } = 10;

    /// <summary>The coin counter: the flight's target and the balance label.</summary>
    public CoinCounter CoinCounter { get; set; } = null!;

    /// <summary>Builds one flying coin under the given parent.</summary>
    public Func<Transform, AnimatedCoin> AnimatedCoinTemplate { get; set; } = null!;

    /// <summary>Draws the coins' scatter.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    public IReadOnlyList<AnimatedCoin> AnimatedCoinsPool => _animatedCoinsPool;

    /// <summary>Launches every coin; nothing flies (and false comes back) while the screen is not up.</summary>
    public bool Launch()
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        FillPool();
        foreach (var coin in _animatedCoinsPool)
        {
            if (!coin.IsDestroyed)
            {
                SpawnAnimatedCoin(coin);
            }
        }

        StartCoroutine(UpdateCounter());
        return true;
    }

    /// <summary>Launches one coin from the screen centre to a scatter point and on into the counter.</summary>
    public void SpawnAnimatedCoin(AnimatedCoin coin)
    {
        coin.GameObject.SetActive(true);
        var screen = Runtime.Screen;
        var centre = new Vector3(screen.Width / 2, screen.Height / 2, 0f);
        coin.Position = centre;
        var rx = Random.Range(-COIN_SCATTER_PIXELS, COIN_SCATTER_PIXELS);
        var ry = Random.Range(-COIN_SCATTER_PIXELS, COIN_SCATTER_PIXELS);
        coin.MoveTowards(centre + new Vector3(rx, ry, 0f), CoinCounter.TargetPosition);
    }

    protected override void Awake() => this.RequireSceneReferences();

    protected override void Start() => FillPool();

    private IEnumerator UpdateCounter()
    {
        yield return new WaitForSecondsRealtime(COUNTER_UPDATE_DELAY_SECONDS);
        CoinCounter.ShowCoins();
    }

    private void FillPool()
    {
        if (_animatedCoinsPool.Count > 0)
        {
            return;
        }

        for (var i = 0; i < AnimatedCoinsAmount; i++)
        {
            var coin = AnimatedCoinTemplate(Transform);
            coin.GameObject.SetActive(false);
            _animatedCoinsPool.Add(coin);
        }
    }
}
