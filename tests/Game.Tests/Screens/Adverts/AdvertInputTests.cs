/*
 * Shows adverts from the simulated network over the running main scene and sends input to check
 * who receives it. Start builds the scene with adverts loaded; a test then opens an advert,
 * through play or directly through the adapter, sends keys, taps or touches, and compares the
 * game's state with what it was before. The show task completes only as frames are stepped, so
 * tests keep the task and read it through Outcome instead of awaiting it.
 */
using System.Numerics;
using Configs.Ads;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Progression.Shop;
using Screens.Restart;
using Screens.Start;
using Services.Ads;
using Services.Ads.Adapters.AppLovinMAX;
using Services.AppSession;
using Vendors.AppLovin;
using Services.AppState;

namespace Game.Tests.Screens.Adverts;

/// <summary>An advert over the real main scene owns the input: the player's keys, clicks and touches reach nothing behind it.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AdvertInputTests
{
    private const string ADVERT = "Advert Screen";

    [Fact]
    public void After_a_loss_on_level_3_Enter_under_the_interstitial_restarts_nothing_and_the_next_try_wins()
    {
        using var rig = Start(level: 3);
        // Old enough a session for the restart screen's interstitial.
        rig.Host.RunSeconds(31);
        // On the start screen Enter acts as the play button, so this begins the run that is then
        // lost.
        rig.Host.PressKey(Key.Enter);
        rig.LoseRun();
        rig.StepUntil(() => rig.IsShown(RestartScreenBuilder.LOSE_IT_BUTTON), "the lose-it button", 10);
        rig.Host.PressKey(Key.Escape);
        rig.StepUntil(() => rig.IsShown(ADVERT), "the interstitial over the restart screen", 3);
        // Kept to detect a restart: reloading the level would make another scene object active.
        var scene = rig.Runtime.Scenes.ActiveScene;

        rig.Host.PressKey(Key.Enter);
        Assert.Same(scene, rig.Runtime.Scenes.ActiveScene);
        Assert.True(rig.IsShown(ADVERT));

        // Just past the interstitial's countdown; before that its close button does not work.
        rig.Host.RunSeconds(3.1);
        rig.Click("Advert Close Button");
        Assert.False(rig.IsShown(ADVERT));
        Assert.Equal("R", rig.OpenScreens());

        // The same key that did nothing under the advert must work again once it is closed, which
        // proves that input is handed back and not lost.
        rig.Host.PressKey(Key.Enter);
        Assert.True(rig.StepToStartScreen(), "Enter did not take the restart control");
        rig.Host.PressKey(Key.Enter);
        Assert.Equal("G", rig.OpenScreens());
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        rig.WinWithShortTower();
        rig.StepUntil(() => rig.IsShown("WinScreen"), "the win screen", 3);
    }

    /// <summary>
    /// Crosses 2 advert kinds, 9 inputs and 2 screens into 36 cases. Each input is a Key name or
    /// one of the two phrases that Send handles itself.
    /// </summary>
    public static TheoryData<string, string, string> Inputs()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var kind in new[] { "interstitial", "rewarded" })
        {
            foreach (var input in new[] { "Enter", "Escape", "Space", "F11", "C", "P", "N", "click outside the card", "touch" })
            {
                foreach (var behind in new[] { "start", "shop" })
                {
                    cases.Add(kind, input, behind);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Nothing_behind_an_advert_hears_the_player(string kind, string input, string behind)
    {
        using var rig = Start(level: 2);
        if (behind == "shop")
        {
            rig.Click(StartScreenBuilder.SHOP_BUTTON);
        }

        // Taken before the advert opens. An input that leaks through would start the level, leave
        // the shop, spend coins or flip the sound, and so differ from one of these values.
        var screens = rig.OpenScreens();
        var coins = PlayerData.Instance.Coins;
        var sound = PlayerData.Instance.SoundIsEnabled;
        var adapter = rig.Game.Container.Resolve<ApplovinAdsAdapter>();
        Task<bool> show = null!;
        // Starts the call under the game's main-thread context, so that its continuations run with
        // the stepped frames. The task is stored from inside the lambda, hence the null! above.
        rig.Runtime.RunWithMainThreadContext(() => show = kind == "rewarded" ? adapter.TryShowRewarded() : adapter.TryShowInterstitial());
        rig.StepUntil(() => rig.IsShown(ADVERT), "the advert", 2);

        Send(rig, input);
        // Past the wait for a late reward of a closed rewarded advert; short of the interstitial's countdown.
        rig.Host.RunSeconds(1.2);

        // Escape is the advert's own key: a rewarded advert may always be skipped, an interstitial not before its countdown.
        var closed = input == "Escape" && kind == "rewarded";
        Assert.Equal(!closed, rig.IsShown(ADVERT));
        // Skipped, a rewarded advert pays nothing.
        Assert.Equal(closed ? false : null, Outcome(show));

        Assert.Equal(screens, rig.OpenScreens());
        Assert.False(rig.Spawner.GameObject.ActiveSelf, "the level started behind the advert");
        Assert.Equal(coins, PlayerData.Instance.Coins);
        Assert.Equal(sound, PlayerData.Instance.SoundIsEnabled);
    }

    [Fact]
    public void Escape_closes_an_interstitial_once_its_countdown_is_over_and_the_shop_stays_open()
    {
        using var rig = Start(level: 2);
        rig.Click(StartScreenBuilder.SHOP_BUTTON);
        Task<bool> show = null!;
        rig.Runtime.RunWithMainThreadContext(() => show = rig.Game.Container.Resolve<ApplovinAdsAdapter>().TryShowInterstitial());
        rig.StepUntil(() => rig.IsShown(ADVERT), "the advert", 2);

        // The countdown must be over before the key is pressed; the case above shows that an early
        // Escape leaves an interstitial open.
        rig.Host.RunSeconds(3.1);
        rig.Host.PressKey(Key.Escape);

        Assert.False(rig.IsShown(ADVERT));
        Assert.Equal(true, Outcome(show));
        Assert.True(rig.IsShown(ShopScreenBuilder.SHOP_SCREEN), "the Escape that closed the advert also left the shop");
    }

    /// <summary>
    /// Never blocks: Result is read only from a task that has succeeded. A pending, failed or
    /// cancelled one gives null.
    /// </summary>
    private static bool? Outcome(Task<bool> show) => show.IsCompletedSuccessfully ? show.Result : null;

    private static void Send(MainSceneRig rig, string input)
    {
        var screen = new Vector2(rig.Runtime.Screen.Width, rig.Runtime.Screen.Height);
        switch (input)
        {
            case "click outside the card":
                // Positions are fractions of the screen, so the taps land near one horizontal edge
                // and near the left edge at any resolution.
                rig.Host.Tap(screen * new Vector2(0.5f, 0.97f));
                rig.Host.Tap(screen * new Vector2(0.03f, 0.5f));
                break;
            case "touch":
                // A second finger on the play button, then lifted.
                var at = screen * new Vector2(0.5f, 0.45f);
                var phase = TouchPhase.Began;
                // The filter runs for each frame and captures the variable phase, not its value.
                // Setting phase to Ended below therefore turns the next frame's touch into the
                // lift, and the filter must be removed afterwards or the touch would go on.
                rig.Runtime.InputFilter = frame => frame.Touches.Add(new Touch(3, at, phase));
                rig.Host.RunFrames(10);
                phase = TouchPhase.Ended;
                rig.Host.Step();
                rig.Runtime.InputFilter = null;
                break;
            case "Space":
                // Held for a second instead of tapped, since building reacts to a hold.
                rig.Host.KeyDown(Key.Space);
                rig.Host.RunSeconds(1);
                rig.Host.KeyUp(Key.Space);
                break;
            default:
                // Parses the input as a Key name; a misspelt case throws instead of passing
                // silently.
                rig.Host.PressKey(Enum.Parse<Key>(input));
                break;
        }
    }

    // The game's own ads composition over the simulated network, with the player watching and closing the adverts.
    private static MainSceneRig Start(uint level)
    {
        // PlayerWatches leaves the advert open until the test closes it. Without the second of
        // running time below, no advert might be loaded when a test asks for one.
        var rig = GameAdsScene.Start(level, new SimulationSettings { PlayerWatches = true });
        // Loaded adverts, ready to show.
        rig.Host.RunSeconds(1);
        return rig;
    }
}
