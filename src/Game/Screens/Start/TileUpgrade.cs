using Configs;
using Engine;
using Gameplay;
using Progression.Statistics;
using Scenes.Main;

namespace Screens.Start;

/// <summary>
/// The upgrade button's purchase: the tile upgrade (for coins, or for a rewarded advert when they are short), then,
/// once the background has grown, the move to the next background if this one is now full.
/// </summary>
public sealed class TileUpgrade : Component
{
    public StatisticsManager Statistics { get; set; } = null!;

    /// <summary>The background manager beside the statistics, which the upgrade grows.</summary>
    public BackgroundManager BackgroundManager { get; set; } = null!;

    public async Task UpgradeTile()
    {
        // Taken now: the advert may outlive the scene and this button with it.
        var runtime = Runtime;
        try
        {
            await Statistics.UpgradeTile();
            // After the growth animation, so a background that just became full is seen full before it changes.
            await runtime.Delay(SceneValues.BACKGROUND_GROWTH_WAIT_SECONDS, realTime: true);
            if (!BackgroundManager.IsDestroyed)
            {
                BackgroundManager.TryChangeBackground();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tile upgrade");
        }
    }

    protected override void Awake() => this.RequireSceneReferences();
}
