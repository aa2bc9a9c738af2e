namespace LiveOps.Analytics;

/// <summary>
/// A made-up but plausible player base for the dashboard: installs over a span of days, each assigned to a variant
/// of one experiment and then playing the game's life for a month: sessions on the days it comes back, level
/// attempts that get harder, wins and losses, adverts with their revenue. Everything follows from the seed, install
/// by install, so a test can name a population and a bench run can replay it against a live server.
/// </summary>
public sealed class PopulationSimulator
{
    /// <summary>How much likelier than average a player who came back on day 1 is to come back later.</summary>
    public const double LOYALTY = 1.8;

    private const long SECOND = 1000;
    private const long HOUR = 3600 * SECOND;
    private const long DAY = 24 * HOUR;

    private const ulong PLAY_STREAM = 0x5851F42D4C957F2DUL;

    private static readonly string[] _platforms = ["windows", "windows", "windows", "macos", "linux"];
    private static readonly string[] _osVersions = ["10.0.22631.0", "10.0.26100.0", "14.6.1", "6.8.0.0"];
    private static readonly string[] _adSources = ["AppLovin", "Google AdMob", "Unity Ads", "Mintegral"];

    // Chances per level end, shaped after the game's offers: a continue after a loss, the x5 reward after a win,
    // and a paced interstitial from level 3 on.
    private const double CONTINUE_TAKEN = 0.10;
    private const double MULTIPLIER_TAKEN = 0.12;
    private const double INTERSTITIAL_AFTER_LOSS = 0.45;
    private const double INTERSTITIAL_AFTER_WIN = 0.30;
    private const int INTERSTITIAL_FROM_LEVEL = 3;
    private const double BANNER_PER_ATTEMPT = 0.5;
    private const double QUIT_AFTER_LOSS = 0.25;

    public PopulationSimulator(PopulationSettings settings)
    {
        settings.Validate();
        Settings = settings;
    }

    public PopulationSettings Settings { get; }

    /// <summary>The installs in index order, made as they are asked for.</summary>
    public IEnumerable<SimulatedInstall> Installs()
    {
        for (int i = 0; i < Settings.Installs; i++)
        {
            yield return Install(i);
        }
    }

    /// <summary>Every install's uploads, install after install, in the form the game posts them.</summary>
    public IEnumerable<SimulatedUpload> Uploads(int maxEventsPerBatch = SimulatedInstall.MAX_EVENTS_PER_BATCH) =>
        Installs().SelectMany(install => install.Uploads(maxEventsPerBatch));

    public SimulatedInstall Install(long index)
    {
        SimulationRandom random = SimulationRandom.ForItem(Settings.Seed, index);
        string installId = random.NextGuid().ToString();
        string idfv = random.NextGuid().ToString();
        // Some players have limited ad tracking: no advertising id.
        string? idfa = random.Chance(0.7) ? random.NextGuid().ToString() : null;
        string platform = _platforms[(int)(random.NextDouble() * _platforms.Length)];
        string osVersion = _osVersions[(int)(random.NextDouble() * _osVersions.Length)];
        long installMs = Settings.StartMs + (long)random.Uniform(0, Settings.InstallDays * DAY);
        SimulatedVariant variant = ChooseVariant(random.NextDouble());
        return new SimulatedInstall(this, index, installId, idfv, idfa, platform, osVersion, installMs, variant.Id,
            SimulationRandom.ForItem(Settings.Seed ^ PLAY_STREAM, index).NextUInt64());
    }

    // Shares are weights; a draw walks them in order like the game's own variant choice.
    private SimulatedVariant ChooseVariant(double unit)
    {
        double total = Settings.Variants.Sum(v => v.Percentage);
        double r = unit * total;
        double running = 0;
        foreach (SimulatedVariant variant in Settings.Variants)
        {
            running += variant.Percentage;
            if (r < running)
            {
                return variant;
            }
        }
        return Settings.Variants[^1];
    }

    internal IEnumerable<SimulatedEvent> Play(SimulatedInstall install)
    {
        PopulationSettings s = Settings;
        var random = new SimulationRandom(install.PlaySeed);
        SimulatedVariant variant = s.Variants.First(v => v.Id == install.VariantId);
        double day1 = Math.Min(1, s.Day1Retention * (1 + variant.Day1Lift));
        // Chosen so that, at control's day-1 rate, loyal and casual players together return at the base rate.
        double casual = (1 - s.Day1Retention * LOYALTY) / (1 - s.Day1Retention);
        long installDay = install.InstallMs - install.InstallMs % DAY;

        bool loyal = false;
        int session = 0;
        int level = 1;
        long busyUntil = install.InstallMs - 60 * SECOND;
        var starts = new List<long>();
        for (int day = 0; day < s.DaysPerInstall; day++)
        {
            bool plays = day switch
            {
                0 => true,
                1 => loyal = random.Chance(day1),
                _ => random.Chance(Math.Min(1, s.Day1Retention * Math.Pow(day, -s.RetentionDecay) * (loyal ? LOYALTY : casual))),
            };
            if (!plays)
            {
                continue;
            }
            long dayStart = installDay + day * DAY;
            long dayEnd = dayStart + DAY;
            int sessions = 1 + random.Geometric(1 / s.SessionsPerDay);
            starts.Clear();
            // The install day begins with the install; on later days people play from the morning on.
            long from = day == 0 ? install.InstallMs : dayStart + 7 * HOUR;
            starts.Add(day == 0 ? install.InstallMs : (long)random.Uniform(from, dayEnd));
            for (int i = 1; i < sessions; i++)
            {
                starts.Add((long)random.Uniform(from, dayEnd));
            }
            starts.Sort();
            foreach (long start in starts)
            {
                long t = Math.Max(start, busyUntil + 60 * SECOND);
                if (t >= dayEnd)
                {
                    break;
                }
                session++;
                if (session == 1)
                {
                    yield return new SimulatedEvent(SimulatedEvent.SESSION_FIRST, t, session, day);
                }
                yield return new SimulatedEvent(SimulatedEvent.SESSION_STARTED, t, session, day);
                int attempts = 1 + random.Geometric(1 / s.AttemptsPerSession);
                for (int a = 0; a < attempts; a++)
                {
                    t += (long)random.Uniform(3 * SECOND, 10 * SECOND);
                    yield return new SimulatedEvent(SimulatedEvent.LEVEL_STARTED, t, session, day, level);
                    long length = (long)random.Uniform(25 * SECOND, 90 * SECOND);
                    if (random.Chance(BANNER_PER_ATTEMPT))
                    {
                        foreach (SimulatedEvent ad in Advert(random, "Banner", s.BannerEcpm, t + length / 2, session, day))
                        {
                            yield return ad;
                        }
                    }
                    t += length;
                    double failRate = Math.Min(s.MaxFailRate, s.FirstLevelFailRate + (level - 1) * s.FailRateStep);
                    bool lost = random.Chance(failRate);
                    yield return new SimulatedEvent(lost ? SimulatedEvent.LEVEL_FAILED : SimulatedEvent.LEVEL_COMPLETED, t, session, day, level);
                    if (!lost)
                    {
                        level++;
                    }
                    string? format = random.Chance(lost ? CONTINUE_TAKEN : MULTIPLIER_TAKEN) ? "Rewarded"
                        : level >= INTERSTITIAL_FROM_LEVEL && random.Chance(lost ? INTERSTITIAL_AFTER_LOSS : INTERSTITIAL_AFTER_WIN) ? "Interstitial"
                        : null;
                    if (format is not null)
                    {
                        t += (long)random.Uniform(2 * SECOND, 5 * SECOND);
                        double ecpm = format == "Rewarded" ? s.RewardedEcpm : s.InterstitialEcpm;
                        foreach (SimulatedEvent ad in Advert(random, format, ecpm, t, session, day))
                        {
                            yield return ad;
                        }
                        t += (long)random.Uniform(format == "Rewarded" ? 20 * SECOND : 6 * SECOND, 35 * SECOND);
                    }
                    if (lost && random.Chance(QUIT_AFTER_LOSS))
                    {
                        break;
                    }
                }
                busyUntil = t;
            }
        }
    }

    private static IEnumerable<SimulatedEvent> Advert(SimulationRandom random, string format, double medianEcpm, long t, int session, int day)
    {
        var ad = new SimulatedAd(format, _adSources[(int)(random.NextDouble() * _adSources.Length)],
            "android-" + format.ToLowerInvariant() + "-unit", random.LogNormal(medianEcpm, 0.8) / 1000);
        // The game reports every paid impression twice with the same map.
        yield return new SimulatedEvent(SimulatedEvent.AD_IMPRESSION, t, session, day, Ad: ad);
        yield return new SimulatedEvent(SimulatedEvent.CUSTOM_AD_IMPRESSION, t, session, day, Ad: ad);
    }
}
