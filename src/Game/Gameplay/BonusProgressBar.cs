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

    public BlockSpawner? BlockSpawner { get; set; }

    /// <summary>The bar's filled image; shown and hidden together with <see cref="UltimateProgressBarEmpty"/>.</summary>
    public Image? UltimateProgressBarFilled { get; set; }

    public Image? UltimateProgressBarEmpty { get; set; }

    public float BonusFillAmount { get => bonusFillAmount; set => bonusFillAmount = value; }

    public bool IsBonusFilled() => MathUtil.Approximately(bonusFillAmount, 1f);

    public bool IsBonusEmpty() => MathUtil.Approximately(bonusFillAmount, 0f);

    public void UseBonus() => bonusFillAmount = 0f;

    public void SetActiveProgressBar(bool active)
    {
        if (UltimateProgressBarFilled is not null)
        {
            UltimateProgressBarFilled.Enabled = active;
        }

        if (UltimateProgressBarEmpty is not null)
        {
            UltimateProgressBarEmpty.Enabled = active;
        }
    }

    protected override void Start()
    {
        progressBar = GetComponent<Image>();
        SetActiveProgressBar(false);
    }

    protected override void Update()
    {
        var bonusJumpActive = BlockSpawner?.IsBonusJumpActive() ?? false;
        SetActiveProgressBar(!IsBonusEmpty() || bonusJumpActive);

        var building = BlockSpawner?.AreBlocksSpawning() ?? false;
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
