/*
 * Plays whole headless runs of the game in child processes and judges them by the JSON summary on
 * standard output, and in the bonus level test also by the event file left in the data folder.
 * Each test starts from a new folder, so progress and coins begin at nothing; only the first test
 * uses its folder twice, to see progress carried over. Summary stands between every run and its
 * checks and fails the test on a non-zero exit code.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

public class AutoplayRunTests
{
    /// <summary>
    /// The exit code is checked first, so that a crash shows the error output rather than a JSON
    /// parse failure. The whole of standard output must be one JSON object: an extra line printed
    /// by the game would break the tests here.
    /// </summary>
    private static JsonObject Summary(AppProcess.Result result)
    {
        Assert.True(result.ExitCode == 0, result.StdErr);
        return JsonNode.Parse(result.StdOut.Trim())!.AsObject();
    }

    [Fact]
    public void The_built_in_player_wins_three_levels_and_the_next_run_goes_on_from_level_four()
    {
        var dir = AppProcess.TempDir();
        var first = Summary(AppProcess.Run(["--headless", "--autoplay", "--levels", "3", "--data-dir", dir], TimeSpan.FromSeconds(120)));
        Assert.Equal(3, first["levelsWon"]!.GetValue<int>());
        // currentLevel is the level to play next, so three wins from level 1 give 4.
        Assert.Equal(4u, first["currentLevel"]!.GetValue<uint>());

        // Without --autoplay nothing is won in this second, so the level and the high score can
        // only come from the saved folder. levelsWon counts the current run alone and is 0.
        var second = Summary(AppProcess.Run(["--headless", "--seconds", "1", "--data-dir", dir], TimeSpan.FromSeconds(60)));
        Assert.Equal(4u, second["currentLevel"]!.GetValue<uint>());
        Assert.True(second["highScore"]!.GetValue<uint>() > 0);
        Assert.Equal(0, second["levelsWon"]!.GetValue<int>());
    }

    [Fact]
    public void Declining_every_offer_pays_the_level_rewards_of_the_first_seven_levels()
    {
        var dir = AppProcess.TempDir();
        var summary = Summary(AppProcess.Run(["--headless", "--autoplay", "--levels", "7", "--data-dir", dir], TimeSpan.FromSeconds(180)));
        Assert.Equal(7, summary["levelsWon"]!.GetValue<int>());
        // One addend for each level won, 525 in all. The comparison is exact, so a coin from any
        // other source fails it.
        Assert.Equal(60u + 65 + 70 + 75 + 80 + 85 + 90, summary["coins"]!.GetValue<uint>());
        Assert.Equal(8u, summary["currentLevel"]!.GetValue<uint>());
        Assert.True(summary["skinsUnlocked"]!.GetValue<int>() >= 2, "winning level 1 frees skin 1");
    }

    [Fact]
    public void Taking_every_offer_with_watched_adverts_pays_more_than_declining_and_counts_the_adverts()
    {
        // The two runs get separate folders, so neither inherits the other's coins or level.
        var declined = Summary(AppProcess.Run(["--headless", "--autoplay", "--levels", "8", "--data-dir", AppProcess.TempDir()], TimeSpan.FromSeconds(180)));
        var taken = Summary(AppProcess.Run(
            ["--headless", "--autoplay", "--take-offers", "--ads", "watch", "--levels", "8", "--data-dir", AppProcess.TempDir()], TimeSpan.FromSeconds(180)));

        Assert.Equal(8, taken["levelsWon"]!.GetValue<int>());
        Assert.True(taken["coins"]!.GetValue<uint>() > declined["coins"]!.GetValue<uint>(),
            $"{taken["coins"]} coins with the offers taken, {declined["coins"]} without");
        // At least as many rewarded adverts as levels won; more are allowed.
        Assert.True(taken["rewardedShown"]!.GetValue<int>() >= 8, taken.ToJsonString());
    }

    [Theory]
    [InlineData("nofill")]
    [InlineData("fail")]
    public void With_no_advert_to_watch_taking_the_offers_still_wins_and_pays_the_plain_rewards(string viewer)
    {
        // The offers are accepted here, but neither viewer mode completes an advert, so the count
        // must stay 0 and the wins must not depend on it.
        var summary = Summary(AppProcess.Run(
            ["--headless", "--autoplay", "--take-offers", "--ads", viewer, "--levels", "8", "--data-dir", AppProcess.TempDir()], TimeSpan.FromSeconds(180)));

        Assert.Equal(8, summary["levelsWon"]!.GetValue<int>());
        Assert.Equal(0, summary["rewardedShown"]!.GetValue<int>());
        // The plain rewards of eight levels (their scores vary by a few points from run to run); one paid multiplier
        // alone would add hundreds.
        Assert.InRange(summary["coins"]!.GetValue<uint>(), 500u, 600u);
    }

    // Every fifth level is a bonus level: declined ones are skipped, so 20 wins end on level 25; free ones are
    // played and won. The endless level is never started, however hard the start screen pushes towards it.
    [Theory]
    [InlineData(new string[0], 25u, 0)]
    [InlineData(new[] { "bonusLevelIsFree=true" }, 21u, 4)]
    [InlineData(new[] { "infiniteLevelIsFree=true", "forceInfiniteAfterLevel=1" }, 25u, 0)]
    [InlineData(new[] { "bonusLevelIsFree=true", "infiniteLevelIsFree=true", "infiniteEnabledAfterLevel=1", "forceInfiniteAfterLevel=100" }, 21u, 4)]
    public void With_bonus_levels_and_the_endless_level_on_the_built_in_player_wins_twenty_levels(string[] remote, uint lastLevel, int bonusWins)
    {
        var dir = AppProcess.TempDir();
        // Each remote setting becomes an argument of its own: "bonusLevelIsFree=true" turns into
        // "--RemoteConfigDefaults:bonusLevelIsFree=true".
        string[] args =
        [
            "--headless", "--autoplay", "--levels", "20", "--data-dir", dir,
            "--RemoteConfigDefaults:bonusLevelEnabled=true", "--RemoteConfigDefaults:infiniteLevelEnabled=true",
            .. remote.Select(setting => "--RemoteConfigDefaults:" + setting),
        ];
        var summary = Summary(AppProcess.Run(args, TimeSpan.FromSeconds(180)));
        Assert.Equal(20, summary["levelsWon"]!.GetValue<int>());
        // Declined bonus levels 5, 10, 15 and 20 leave 20 wins among levels 1 to 24, so level 25
        // is next. When they are free, levels 1 to 20 are all won, four of them bonus levels, and
        // level 21 is next.
        Assert.Equal(lastLevel, summary["currentLevel"]!.GetValue<uint>());

        // Every line of the event file must be a JSON object with a name; one without it makes the
        // test throw here.
        var events = File.ReadLines(Path.Combine(dir, "appmetrica.jsonl"))
            .Select(line => JsonNode.Parse(line)!["name"]!.GetValue<string>())
            .ToList();
        Assert.Equal(bonusWins, events.Count(name => name == "bonus level completed"));
        Assert.DoesNotContain("infinite level started", events);
        // No offer is taken in these runs, so no rewarded advert may start, not even for a bonus
        // level.
        Assert.DoesNotContain("rewarded started", events);
    }

    [Fact]
    public void A_first_start_creates_the_save_file_with_level_one_and_no_coins()
    {
        var dir = AppProcess.TempDir();
        var summary = Summary(AppProcess.Run(["--headless", "--seconds", "1", "--data-dir", dir], TimeSpan.FromSeconds(60)));
        Assert.Equal(1u, summary["currentLevel"]!.GetValue<uint>());
        Assert.Equal(0u, summary["coins"]!.GetValue<uint>());
        // The save file must exist although the run won nothing.
        Assert.True(File.Exists(Path.Combine(dir, "save.bin")));
    }
}
