using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Progression;
using Screens.Start;

namespace Game.Tests.Scenes;

[Collection(PlayerDataCollection.NAME)]
public class SaveFailureSceneTests
{
    [Fact]
    public void While_saves_fail_a_won_level_still_advances_pays_and_counts_and_the_start_screen_says_so()
    {
        // This process's temporary save file cannot be created: every save fails at the OS, as on a full disk.
        using var rig = MainSceneRig.Start(_ => Directory.CreateDirectory(SaveSystem.TempPath));
        Assert.True(rig.IsShown(StartScreenBuilder.SAVE_NOTICE));
        Assert.Equal(SaveStatusNotice.NOTICE_TEXT, rig.Component<Text>("Save Notice Text").Content);

        using var log = Log.Capture();
        rig.Click("PlayButton");
        rig.PlayCarefully();
        Assert.True(rig.Ball.LevelEndRaised, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("NoThanksButton"), gameSeconds: 10));
        rig.Click("NoThanksButton");
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("NextLevelButton"), gameSeconds: 10));
        rig.Click("NextLevelButton");
        Assert.True(rig.StepToStartScreen());

        var player = PlayerData.Instance;
        Assert.Equal(2u, player.CurrentLevel);
        Assert.True(player.Coins > 0);
        Assert.Equal(1, rig.Run.LevelsWon);
        Assert.Equal("2", rig.Component<Text>("Current Level Label").Content);
        Assert.True(rig.IsShown(StartScreenBuilder.SAVE_NOTICE));
        // The streak began before this capture: the level's many saves logged nothing more.
        Assert.Empty(log.Messages(LogLevel.Error));

        // The disk has room again: the next change saves everything, and the notice goes.
        Directory.Delete(SaveSystem.TempPath);
        rig.Click("SoundButton");
        rig.Host.Step();
        Assert.False(rig.IsShown(StartScreenBuilder.SAVE_NOTICE));
        var stored = SaveSystem.Load();
        Assert.Equal((2u, player.Coins), (stored.currentLevel, stored.coins));
    }
}
