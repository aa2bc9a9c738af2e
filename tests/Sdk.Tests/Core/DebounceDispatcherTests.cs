/*
 * Checks when DebounceDispatcher runs, drops or repeats delayed actions, using a frame clock that
 * the tests step themselves, so no real waiting is involved. The theory replays a written
 * timetable on a host of its own and compares the recorded runs; the facts use the rig's host to
 * check Flush and a failing action. The dispatcher is given only a delay and takes its frame loop
 * from the static Tolvik configuration, so that must be in place first.
 */
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core.Utils;

namespace Sdk.Tests.Core;

[Collection(SdkStatics.NAME)]
public sealed class DebounceDispatcherTests : IDisposable
{
    private const int DELAY_MS = 500;
    private const int FRAME_MS = 50;

    private readonly SdkRig _rig = new();
    private readonly List<string> _runs = new();

    public void Dispose() => _rig.Dispose();

    // Dispatches as "action@ms" (action a is one shared action, b another; n makes a new action each time) and the
    // runs they must give, on a clock stepped in 50 ms frames.
    [Theory]
    [InlineData("a@0", "a@500")]
    [InlineData("a@0 b@100", "b@600")]
    [InlineData("a@0 a@100", "a@500 a@600")]
    [InlineData("n@0 n@100 n@200", "n@700")]
    [InlineData("a@0 b@100 a@200", "a@500 a@700")]
    [InlineData("a@0 b@600", "a@500 b@1100")]
    public void ActionsRunByTheDebounceRules(string dispatches, string expectedRuns)
    {
        var host = new Engine.Hosting.HeadlessHost();
        ConfigureOn(host);
        var dispatcher = new DebounceDispatcher(DELAY_MS);
        // The expected runs fit one rule: each dispatch comes due after 500 ms and runs only if
        // its action is still the latest one. In "a@0 b@100 a@200", a is the latest at 500 and
        // runs, b is not at 600, and a runs again at 700.
        Action shared = () => Record(host, "a");
        Action other = () => Record(host, "b");
        var plan = dispatches.Split(' ').Select(Parse).ToList();

        // Dispatches come before the step, so "a@0" is made at time 0. The loop goes on to 1500 ms
        // to leave room for the last expected run, at 1100, and for any unwanted one.
        for (int ms = 0; ms <= 1500; ms += FRAME_MS)
        {
            foreach (var (name, at) in plan.Where(p => p.At == ms))
            {
                // A lambda over a fresh variable is a new action, like a save that captures the map it was given.
                string fresh = name;
                dispatcher.Dispatch(name switch { "a" => shared, "b" => other, _ => () => Record(host, fresh) });
            }
            host.Runtime.Step(FRAME_MS / 1000f);
        }

        Assert.Equal(expectedRuns.Split(' '), _runs);
    }

    [Fact]
    public void FlushRunsTheWaitingActionNowAndOnlyOnce()
    {
        var dispatcher = new DebounceDispatcher(DELAY_MS);
        int runs = 0;
        // Flushing with nothing waiting must do nothing.
        dispatcher.Flush();
        Assert.Equal(0, runs);

        dispatcher.Dispatch(() => runs++);
        // The two lambdas are different actions, so the second replaces the first and one run
        // remains.
        dispatcher.Dispatch(() => runs++);
        Assert.True(dispatcher.HasPending);
        dispatcher.Flush();
        Assert.Equal(1, runs);
        Assert.False(dispatcher.HasPending);

        // One second is past both delays, so a timer left over from before the flush would show up
        // as a second run.
        _rig.Host.RunSeconds(1);
        Assert.Equal(1, runs);
        dispatcher.Flush();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheDispatcherStaysUsable()
    {
        var dispatcher = new DebounceDispatcher(DELAY_MS);
        using LogCapture log = Log.Capture();
        bool ran = false;

        dispatcher.Dispatch(() => throw new InvalidOperationException("disk full"));
        // 0.6 s passes the 500 ms delay; the exception must end in the log and not escape from the
        // frame loop.
        _rig.Host.RunSeconds(0.6);
        dispatcher.Dispatch(() => ran = true);
        _rig.Host.RunSeconds(0.6);

        Assert.Contains("DebounceDispatcher: delayed run failed: InvalidOperationException: disk full", log.Messages(LogLevel.Error));
        Assert.True(ran);
    }

    private void ConfigureOn(Engine.Hosting.HeadlessHost host) =>
        TolvikSdk.Core.Tolvik.Configure(new TolvikSdk.Core.SdkPlatform(host.Runtime, _rig.Preferences, _rig.Device), _rig.Options);

    /// <summary>
    /// Rounding to whole milliseconds removes the noise of adding up float frame times.
    /// </summary>
    private void Record(Engine.Hosting.HeadlessHost host, string name) =>
        _runs.Add($"{name}@{Math.Round(host.Runtime.Time.RealtimeSinceStartup * 1000)}");

    /// <summary>
    /// Turns "b@100" into ("b", 100). Times must be multiples of 50 up to 1500, or the replay loop
    /// never meets them.
    /// </summary>
    private static (string Name, int At) Parse(string item)
    {
        string[] parts = item.Split('@');
        return (parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
