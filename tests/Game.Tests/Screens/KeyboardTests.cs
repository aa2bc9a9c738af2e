/*
 * Drives the main scene by key presses and checks which control each key reaches: Enter starts a
 * level, moves on or restarts, Escape declines or closes, and Space builds blocks. Keys go in
 * through rig.Host, as a full press, as a KeyDown and KeyUp pair around simulated time, or as a
 * tap quicker than a frame. Several buttons appear only after a delay, so the tests press once too
 * early to see nothing happen, wait with StepUntil, and press again.
 */
using System.Numerics;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Progression.Shop;
using Screens.Restart;
using Screens.Start;
using Screens.Win;
using Services.Ads;

namespace Game.Tests.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// static PlayerData from disturbing each other.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public class KeyboardTests
{
    /// <summary>
    /// Plays three levels in a row so that each start depends on the last one having ended
    /// properly. Level 2 leaves the win screen with Enter, levels 1 and 3 with Escape.
    /// </summary>
    [Fact]
    public void A_player_plays_level_after_level_with_the_keyboard_alone()
    {
        using var rig = MainSceneRig.Start(ads: new ScriptedAdsService());
        var coins = PlayerData.Instance.Coins;

        for (var level = 1; level <= 3; level++)
        {
            // An open dialog would stand between Enter and the start of the level.
            LeaveStartScreenDialogs(rig);
            rig.Host.PressKey(Key.Enter);
            Assert.True(rig.IsShown("GameScreen"), $"Enter did not start level {level}: {rig.OpenScreens()}");

            // The limit is set from the count so far, so each round allows three more blocks: with
            // 3 already built it becomes 6.
            rig.Spawner.BlockLimit = rig.Spawner.BlocksBuilt + 3;
            rig.PlayCarefully(holdKey: Key.Space);
            Assert.True(rig.Ball.LevelEndRaised, $"level {level} was not won with Space");
            rig.StepUntil(() => rig.IsShown("WinScreen"), "the win screen", 5);

            if (level == 2)
            {
                // Enter never takes the x5 offer: on a fresh win screen it waits for the no-thanks button and takes it.
                rig.Host.PressKey(Key.Enter);
                // Gives a wrongly started advert or payout a second to show itself before the
                // checks that neither happened.
                rig.Host.RunSeconds(1);
                Assert.Equal(0, rig.Ads.RewardedShows);
                Assert.False(rig.Win.IsPaidOut);
                rig.StepUntil(() => rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON), "the no-thanks button", 10);
                rig.Host.PressKey(Key.Enter);
                rig.StepUntil(() => rig.Win.IsPaidOut, "the plain payout", 10);
                Assert.Equal(0, rig.Ads.RewardedShows);
            }
            else
            {
                // Escape declines, but only once the no-thanks button shows.
                rig.Host.PressKey(Key.Escape);
                Assert.False(rig.Win.IsPaidOut);
                rig.StepUntil(() => rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON), "the no-thanks button", 10);
                rig.Host.PressKey(Key.Escape);
                rig.StepUntil(() => rig.Win.IsPaidOut, "the plain payout", 10);
            }

            // The payout comes first and the button follows, so Enter has to wait for it.
            rig.StepUntil(() => rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON), "the next-level button", 10);
            rig.Host.PressKey(Key.Enter);
            rig.StepUntil(() => rig.IsShown("StartScreen"), "the start screen", 5);
        }

        Assert.Equal(3, rig.Run.LevelsWon);
        // Compared with the balance at the start, because the exact rewards are not the point
        // here.
        Assert.True(PlayerData.Instance.Coins > coins);
    }

    /// <summary>
    /// The first Escape comes before the lose-it button shows and must leave the continue offer
    /// open; the second, once it shows, gives the run up. Only then does Enter lead back to the
    /// start screen.
    /// </summary>
    [Fact]
    public void After_a_loss_Escape_gives_the_run_up_once_it_may_and_Enter_restarts()
    {
        using var rig = MainSceneRig.Start();
        rig.Host.PressKey(Key.Enter);
        rig.LoseRun();
        rig.StepUntil(() => rig.IsShown("RestartScreen"), "the restart screen", 2);

        rig.Host.PressKey(Key.Escape);
        Assert.True(rig.IsShown(RestartScreenBuilder.CONTINUE_OFFER), "Escape skipped the wait for the lose-it button");
        rig.StepUntil(() => rig.IsShown(RestartScreenBuilder.LOSE_IT_BUTTON), "the lose-it button", 10);
        rig.Host.PressKey(Key.Escape);
        rig.StepUntil(() => rig.IsShown(RestartScreenBuilder.RESTART_BUTTON), "the restart control", 10);

        rig.Host.PressKey(Key.Enter);
        rig.StepUntil(() => rig.IsShown("StartScreen"), "the start screen", 5);
    }

    /// <summary>
    /// Enter must not spend the player's choice on an advert: after a full second none was asked
    /// for and the offer is still open.
    /// </summary>
    [Fact]
    public void Enter_on_the_restart_screen_never_takes_the_continue_advert()
    {
        using var rig = MainSceneRig.Start(ads: new ScriptedAdsService());
        rig.Host.PressKey(Key.Enter);
        rig.LoseRun();

        rig.Host.PressKey(Key.Enter);
        rig.Host.RunSeconds(1);
        Assert.Equal(0, rig.Ads.RewardedShows);
        Assert.True(rig.IsShown(RestartScreenBuilder.CONTINUE_OFFER));
    }

    /// <summary>
    /// Each row would leave its own trace if Space clicked the button: another screen for the shop
    /// and play buttons, a flipped setting for the sound button.
    /// </summary>
    [Theory]
    [InlineData(StartScreenBuilder.SHOP_BUTTON)]
    [InlineData(StartScreenBuilder.SOUND_BUTTON)]
    [InlineData(StartScreenBuilder.PLAY_BUTTON)]
    public void Space_never_presses_the_button_under_the_resting_mouse(string button)
    {
        using var rig = MainSceneRig.Start();
        var sound = PlayerData.Instance.SoundIsEnabled;
        // Value throws if the button has no rectangle on screen, so a missing button cannot pass
        // unnoticed. The pointer goes to the centre: X 100 and width 60 give 130.
        var rect = rig.Host.ScreenRectOf(button)!.Value;
        rig.Host.MovePointer(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));

        // A held key and a quick tap are both tried, as a button could react to either.
        rig.Host.KeyDown(Key.Space);
        rig.Host.RunSeconds(0.5);
        rig.Host.KeyUp(Key.Space);
        rig.Host.RunFrames(2);
        rig.Host.TapKey(Key.Space);

        Assert.Equal("S", rig.OpenScreens());
        Assert.Equal(sound, PlayerData.Instance.SoundIsEnabled);
    }

    [Fact]
    public void Space_builds_during_play_and_a_tap_quicker_than_a_frame_builds_one_block()
    {
        using var rig = MainSceneRig.Start();
        rig.Host.PressKey(Key.Enter);
        rig.ParkBallHigh();
        rig.Host.Step();

        rig.Host.TapKey(Key.Space);
        // Five frames leave room for a repeat, so a count of exactly 1 shows that the tap was
        // neither lost nor doubled.
        rig.Host.RunFrames(5);
        Assert.Equal(1, rig.Spawner.BlocksBuilt);

        rig.Host.KeyDown(Key.Space);
        rig.Host.RunSeconds(0.3);
        rig.Host.KeyUp(Key.Space);
        rig.Host.Step();
        // One block stands from the tap, so more than 2 means that holding the key added at least
        // two.
        Assert.True(rig.Spawner.BlocksBuilt > 2, $"{rig.Spawner.BlocksBuilt} blocks after holding Space");
    }

    [Fact]
    public void Escape_leaves_the_shop_and_a_click_on_the_empty_start_screen_starts_the_level()
    {
        using var rig = MainSceneRig.Start();
        rig.Click(StartScreenBuilder.SHOP_BUTTON);
        Assert.True(rig.IsShown(ShopScreenBuilder.SHOP_SCREEN));
        rig.Host.PressKey(Key.Escape);
        Assert.False(rig.IsShown(ShopScreenBuilder.SHOP_SCREEN));
        Assert.True(rig.IsShown("StartScreen"));

        // A settings button does its own job; the empty middle of the screen starts the level.
        rig.Click(StartScreenBuilder.SOUND_BUTTON);
        Assert.True(rig.IsShown("StartScreen"));
        rig.Host.Tap(new Vector2(rig.Runtime.Screen.Width * 0.5f, rig.Runtime.Screen.Height * 0.45f));
        Assert.True(rig.IsShown("GameScreen"), rig.OpenScreens());
    }

    /// <summary>
    /// Closes the bonus dialog and the force overlay if they are open, and does nothing otherwise.
    /// Escape is sent only once the dialog's own refusal button shows, as that may take a while.
    /// </summary>
    private static void LeaveStartScreenDialogs(MainSceneRig rig)
    {
        foreach (var (dialog, no) in new[]
                 {
                     (StartScreenBuilder.BONUS_DIALOG, StartScreenBuilder.BONUS_NO_BUTTON),
                     (StartScreenBuilder.FORCE_CLICK_CANVAS, StartScreenBuilder.FORCE_CLOSE_BUTTON),
                 })
        {
            if (rig.IsShown(dialog))
            {
                rig.StepUntil(() => rig.IsShown(no), no, 10);
                rig.Host.PressKey(Key.Escape);
                Assert.False(rig.IsShown(dialog), $"Escape left {dialog} open");
            }
        }
    }
}
