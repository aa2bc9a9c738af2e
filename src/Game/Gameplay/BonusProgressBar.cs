using Engine;
using Engine.UI;
using Utils;

namespace Gameplay;

/// <summary>
/// The hyper-jump charge: fills while the player builds, drains otherwise, and once full stays full until the ball's
/// next landing spends it on a bonus jump.
/// </summary>
public sealed class BonusProgressBar : Component
{
    /// <summary>Charge per second of continuous building: full after two seconds.</summary>
    public const float FILL_PER_SECOND = 0.5f;

    /// <summary>Charge lost per second while not building: a full drain takes four seconds.</summary>
    public const float DRAIN_PER_SECOND = 0.25f;

    /// <summary>The charge, 0..1; the ball reads and clears it.</summary>
    public float bonusFillAmount;

    internal Image? progressBar;

    private BlockSpawner? _blockSpawner;
    private Image? _ultimateProgressBarFilled;
    private Image? _ultimateProgressBarEmpty;

    public BlockSpawner? BlockSpawner { get => _blockSpawner; set => _blockSpawner = value; }

    /// <summary>The bar's filled image; shown and hidden together with <see cref="UltimateProgressBarEmpty"/>.</summary>
    public Image? UltimateProgressBarFilled { get => _ultimateProgressBarFilled; set => _ultimateProgressBarFilled = value; }

    public Image? UltimateProgressBarEmpty { get => _ultimateProgressBarEmpty; set => _ultimateProgressBarEmpty = value; }

    public float BonusFillAmount { get => bonusFillAmount; set => bonusFillAmount = value; }

    public bool IsBonusFilled() => MathUtil.Approximately(bonusFillAmount, 1f);

    public bool IsBonusEmpty() => MathUtil.Approximately(bonusFillAmount, 0f);

    public void UseBonus() => bonusFillAmount = 0f;

    public void SetActiveProgressBar(bool active)
    {
        if (_ultimateProgressBarFilled is not null)
        {
            _ultimateProgressBarFilled.Enabled = active;
        }

        if (_ultimateProgressBarEmpty is not null)
        {
            _ultimateProgressBarEmpty.Enabled = active;
        }
    }

    protected override void Start()
    {
        progressBar = GetComponent<Image>();
        SetActiveProgressBar(false);
    }

    protected override void Update()
    {
        var bonusJumpActive = _blockSpawner?.IsBonusJumpActive() ?? false;
        SetActiveProgressBar(!IsBonusEmpty() || bonusJumpActive);

        var building = _blockSpawner?.AreBlocksSpawning() ?? false;
        if (!building || bonusJumpActive)
        {
            // A full charge waits for the next landing.
            if (!IsBonusFilled())
            {
                bonusFillAmount -= Time.DeltaTime * DRAIN_PER_SECOND;
            }
        }
        else
        {
            bonusFillAmount += Time.DeltaTime * FILL_PER_SECOND;
        }

        bonusFillAmount = Math.Clamp(bonusFillAmount, 0f, 1f);
        if (progressBar is not null)
        {
            progressBar.FillAmount = bonusFillAmount;
        }
    }

    protected override void OnDisable() => bonusFillAmount = 0f;
}
