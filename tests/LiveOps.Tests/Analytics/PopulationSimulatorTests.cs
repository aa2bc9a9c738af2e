/*
 * Tests the simulated player population from three sides: whether the statistics find a lift that
 * was built in and stay quiet when there is none, whether retention, losses and adverts have
 * plausible sizes, and whether the server stores just what the simulator uploads. The statistical
 * tests run simulator, then ExperimentAggregator, then Compare; the server test posts the uploads
 * in order and compares the store with the installs' own events. Seeds are fixed, so a run repeats
 * its figures, and a change in how the simulator draws its random numbers can move results across
 * the asserted ranges.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using LiveOps.Analytics;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Analytics;

public sealed class PopulationSimulatorTests(ITestOutputHelper output)
{
    /// <summary>
    /// Day1Lift is relative: 0.10 raises a day-1 retention of 0.37 to 0.407.
    /// </summary>
    private static readonly SimulatedVariant[] AB = [new(1, "A", 50), new(2, "B", 50, Day1Lift: 0.10)];
    /// <summary>
    /// The two variants differ in id and name only, so any result flagged as significant is a false
    /// alarm.
    /// </summary>
    private static readonly SimulatedVariant[] AA = [new(1, "A", 50), new(2, "A'", 50)];

    [Fact]
    public void ATenPercentDayOneLiftInBIsFoundInTwentyThousandInstalls()
    {
        var simulator = new PopulationSimulator(new PopulationSettings { Seed = 7, Installs = 20_000, Variants = AB });

        // Two variants give one comparison, B against the control, which Single relies on.
        VariantComparison b = Aggregate(simulator).Compare([1, 2]).Single();

        foreach (var (metric, r) in b.Metrics())
        {
            output.WriteLine($"{metric}: control {r.ControlValue:G4}, B {r.VariantValue:G4}, difference {r.Difference:G4} " +
                $"[{r.Lower:G4}, {r.Upper:G4}], p {r.PValue:G3}, P(B beats A) {r.ProbabilityBeatsControl:F4}");
        }
        Assert.True(b.Day1.HasEnoughData);
        Assert.InRange(b.Day1.ControlValue, 0.35, 0.39);
        Assert.InRange(b.Day7.ControlValue, 0.10, 0.14);
        // With about 10,000 installs a side the standard error is near 0.0069, so the interval
        // reaches about 0.0135 each way and a true difference of 0.037 stays well clear of zero.
        Assert.True(b.Day1.Lower > 0, "the interval of the day-1 difference includes zero");
        // The true difference, 0.37 × 10 %, lies inside the interval.
        Assert.InRange(0.037, b.Day1.Lower, b.Day1.Upper);
        Assert.True(b.Day1.ProbabilityBeatsControl > 0.99);
    }

    [Fact]
    public void AnAaExperimentFlagsAboutFivePercentOfResultsOverTwoHundredSeeds()
    {
        const int SEEDS = 200;
        var flagged = new int[SEEDS, 4];
        // Each seed builds its own simulator and aggregator and writes only its own row of
        // flagged, so the parallel runs need no lock.
        Parallel.For(0, SEEDS, seed =>
        {
            var simulator = new PopulationSimulator(new PopulationSettings { Seed = 1000 + (ulong)seed, Installs = 6_000, Variants = AA });
            VariantComparison result = Aggregate(simulator).Compare([1, 2]).Single();
            int m = 0;
            foreach (var (_, r) in result.Metrics())
            {
                // A comparison refused for lack of data could not be flagged and would pull the
                // false alarm rate down unnoticed.
                Assert.True(r.HasEnoughData);
                // The column is the metric's place in Metrics(), which has to match the order of
                // MetricNames below; a fifth metric would run past the array.
                flagged[seed, m++] = r.IsSignificant ? 1 : 0;
            }
        });

        double[] rates = [.. Enumerable.Range(0, 4).Select(m => Enumerable.Range(0, SEEDS).Sum(s => flagged[s, m]) / (double)SEEDS)];
        for (int m = 0; m < 4; m++)
        {
            output.WriteLine($"{VariantComparison.MetricNames[m]}: {rates[m]:P1} of {SEEDS} A/A experiments flagged");
        }
        // At a true rate of 5 % over 200 seeds the standard error is about 1.5 points, so 2 % to 9
        // % leaves room for chance. Only the first metric is held to the range by itself; the
        // others count through the average.
        Assert.InRange(rates[0], 0.02, 0.09);
        Assert.InRange(rates.Average(), 0.02, 0.09);
    }

    [Fact]
    public void ThePopulationIsShapedLikeACasualGame()
    {
        var simulator = new PopulationSimulator(new PopulationSettings { Seed = 3, Installs = 5_000 });
        const long DAY = 86_400_000;
        var returned = new int[30];
        var playedOn = new bool[30];
        var attempts = new int[40];
        var losses = new int[40];
        var interstitials = new List<double>();
        long sessions = 0;
        foreach (SimulatedInstall install in simulator.Installs())
        {
            SimulatedEvent[] events = [.. install.Events()];
            Assert.Equal(SimulatedEvent.SESSION_FIRST, events[0].Name);
            Assert.Equal(install.InstallMs, events[0].TimeMs);
            for (int i = 1; i < events.Length; i++)
            {
                Assert.True(events[i].TimeMs >= events[i - 1].TimeMs, "events out of time order");
            }
            int session = 0;
            // The array is shared by all installs; without clearing it, a day played by an earlier
            // install would not be counted for this one.
            Array.Clear(playedOn);
            foreach (SimulatedEvent e in events)
            {
                switch (e.Name)
                {
                    case SimulatedEvent.SESSION_STARTED:
                        // Session numbers run from 1 without gaps, in time order.
                        Assert.Equal(++session, e.SessionNumber);
                        // The day a session starts on, counted in calendar days from the install's.
                        Assert.Equal(e.TimeMs / DAY - install.InstallMs / DAY, e.RetentionDay);
                        if (!playedOn[e.RetentionDay])
                        {
                            // A day counts once per install, however many sessions it had.
                            playedOn[e.RetentionDay] = true;
                            returned[e.RetentionDay]++;
                        }
                        sessions++;
                        break;
                    // Events of levels from 40 up match no case and are skipped, which keeps the
                    // index inside the arrays.
                    case SimulatedEvent.LEVEL_STARTED when e.LevelId < 40:
                        attempts[e.LevelId]++;
                        break;
                    case SimulatedEvent.LEVEL_FAILED when e.LevelId < 40:
                        losses[e.LevelId]++;
                        break;
                    case SimulatedEvent.AD_IMPRESSION when e.Ad!.Format == "Interstitial":
                        interstitials.Add(e.Ad.Value);
                        break;
                }
            }
        }
        // The divisor repeats the Installs setting above, so the two have to change together.
        double[] retention = [.. returned.Select(r => r / 5000.0)];
        // Ranges leave out their end, so these are levels 1 to 3 and 12 to 19. Losses and attempts
        // are summed before dividing, so a level weighs by how often it was played.
        double lossesEarly = (double)losses[1..4].Sum() / attempts[1..4].Sum();
        double lossesLate = (double)losses[12..20].Sum() / attempts[12..20].Sum();
        interstitials.Sort();
        // An impression's value times 1000 is the revenue per thousand: 0.009 gives 9. The list
        // has to be sorted first for its middle entry to be the median.
        double medianEcpm = interstitials[interstitials.Count / 2] * 1000;
        output.WriteLine($"retention d1 {retention[1]:P1}, d7 {retention[7]:P1}, d29 {retention[29]:P1}; {sessions / 5000.0:F1} sessions per install; " +
            $"losses at levels 1-3 {lossesEarly:P0}, 12-19 {lossesLate:P0}; median interstitial eCPM {medianEcpm:F2}");

        // Exact, as every install has a session on its day 0.
        Assert.Equal(1, retention[0]);
        Assert.InRange(retention[1], 0.35, 0.39);
        Assert.InRange(retention[7], 0.10, 0.14);
        Assert.InRange(retention[29], 0.02, 0.07);
        Assert.InRange(sessions / 5000.0, 3, 12);
        Assert.InRange(lossesEarly, 0.05, 0.2);
        Assert.InRange(lossesLate, 0.4, 0.8);
        Assert.InRange(medianEcpm, 8, 10);
    }

    [Fact]
    public void ASeedNamesOnePopulation()
    {
        PopulationSettings settings = new() { Seed = 42, Installs = 50, Variants = AB };
        SimulatedInstall first = new PopulationSimulator(settings).Install(17);
        // Reaching install 17 by walking the sequence must give the same one as asking for it
        // directly, so an install may not depend on those generated before it.
        SimulatedInstall again = new PopulationSimulator(settings).Installs().ElementAt(17);
        SimulatedInstall other = new PopulationSimulator(settings with { Seed = 43 }).Install(17);

        Assert.Equal(first.InstallId, again.InstallId);
        Assert.Equal(first.Events(), again.Events());
        // Events can be enumerated again with the same outcome, which the server test relies on
        // when it counts them after the upload.
        Assert.Equal(first.Events(), first.Events());
        Assert.NotEqual(first.InstallId, other.InstallId);
        Assert.NotEqual(first.Events(), other.Events());
        int[] variants = [.. new PopulationSimulator(settings with { Installs = 2000 }).Installs().Select(i => i.VariantId)];
        // An even split of 2000 has a standard deviation of about 22, so 100 either way is more
        // than four of them.
        Assert.InRange(variants.Count(v => v == 2), 900, 1100);
    }

    [Fact]
    public async Task TheUploadsAreWhatTheServerStores()
    {
        // A month of each install's history replayed in a moment: far past the rate of a playing install.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:RatePerSecond=1000000", "LiveOps:RateBurst=1000000",
            "LiveOps:AddressRatePerSecond=1000000", "LiveOps:AddressRateBurst=1000000");
        using HttpClient client = server.Client();
        // The history ends a day ago, so every event lies in the window of times the server accepts (60 days back).
        long start = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000 - 59) * 86_400_000;
        // 30 days of installs and 28 days of play make 58 days, one less than the 59 the start
        // lies back.
        var simulator = new PopulationSimulator(new PopulationSettings
        {
            Seed = 5, Installs = 20, Variants = AB, ExperimentId = 9, StartMs = start, InstallDays = 30, DaysPerInstall = 28,
        });
        SimulatedInstall[] installs = [.. simulator.Installs()];

        foreach (SimulatedUpload upload in simulator.Uploads(maxEventsPerBatch: 25))
        {
            using HttpResponseMessage answer = await client.PostAsJsonAsync(upload.Path, upload.Body);
            Assert.True(answer.IsSuccessStatusCode, $"{upload.Path}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }

        // Equal totals show that splitting into batches of 25 neither loses nor doubles an event.
        Assert.Equal(installs.Sum(i => i.Events().Count()), server.Store.CountEvents());
        Assert.Equal(
            installs.GroupBy(i => i.VariantId).Select(g => new VariantCount(9, g.Key, g.Count())).OrderBy(v => v.VariantId),
            server.Store.InstallsPerVariant().OrderBy(v => v.VariantId));
        Assert.Equal(installs.Sum(i => i.Events().Count(e => e.Name == SimulatedEvent.SESSION_STARTED)),
            server.Store.ActivityPerDay(0).Sum(d => d.Sessions));

        SimulatedInstall install = installs[0];
        SimulatedEvent level = install.Events().First(e => e.Name == SimulatedEvent.LEVEL_COMPLETED);
        // Matched by time, and Single also fails if the same completion was stored twice.
        StoredEvent stored = Assert.Single(server.Store.LatestEvents(SimulatedEvent.LEVEL_COMPLETED, install.InstallId, 1000), e => e.EventTimeMs == level.TimeMs);
        JsonObject parameters = JsonNode.Parse(stored.ParamsJson!)!.AsObject();
        Assert.Equal(level.LevelId, (int)parameters["level_id"]!);
        // The cast to string throws on a JSON number, so this also pins that session_number is
        // sent as text while level_id is a number.
        Assert.Equal(level.SessionNumber.ToString(), (string)parameters["session_number"]!);
        Assert.Equal(install.Platform, stored.Platform);
        // Not every install need have seen an advert, so the first that did is looked up.
        SimulatedInstall watcher = installs.First(i => i.Events().Any(e => e.Name == SimulatedEvent.AD_IMPRESSION));
        SimulatedEvent ad = watcher.Events().First(e => e.Name == SimulatedEvent.AD_IMPRESSION);
        StoredEvent storedAd = server.Store.LatestEvents(SimulatedEvent.AD_IMPRESSION, watcher.InstallId, 100_000).First(e => e.EventTimeMs == ad.TimeMs);
        Assert.Equal(ad.Ad!.Value, (double)JsonNode.Parse(storedAd.ParamsJson!)!["value"]!);
    }

    private static ExperimentAggregator Aggregate(PopulationSimulator simulator)
    {
        // Installs are fed in one by one as they are generated, without a list of the whole
        // population.
        var aggregator = new ExperimentAggregator();
        foreach (SimulatedInstall install in simulator.Installs())
        {
            aggregator.Add(install);
        }
        return aggregator;
    }
}
