using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// Real mouse clicks on the game's window under a virtual display, sent with xdotool. Twenty clicks on the balance
/// pill hand the crash reporter a test error, so the report in the log tells whether every click counted exactly once.
/// </summary>
public sealed class ClickWindowTests : IClassFixture<ClickWindowTests.Pill>
{
    private const int SCREEN_WIDTH = 1280;
    private const int SCREEN_HEIGHT = 720;
    private static readonly string[] _windowSize = ["--Desktop:Width=400", "--Desktop:Height=700"];

    // Waits for the start screen, clicks the pill twenty times, waits for the report, then clicks nineteen more
    // times: one click lost leaves no report, one counted twice makes a second.
    private const string SCRIPT = """
        dll=$1; dir=$2; x=$3; y=$4; hold=$5; shift 5
        dotnet "$dll" --data-dir "$dir" --seconds 120 "$@" > "$dir/out.txt" 2>&1 &
        game=$!
        for i in $(seq 1 240); do grep -q "Start screen shown" "$dir/hopspire.log" 2>/dev/null && break; sleep 0.25; done
        sleep 1
        win=$(xdotool search --sync --pid $game | head -1)
        click() {
            if [ "$hold" = 0 ]; then xdotool mousemove --window $win $x $y mousedown 1 mouseup 1
            else xdotool mousemove --window $win $x $y mousedown 1 sleep "$hold" mouseup 1; fi
            sleep 0.2
        }
        for i in $(seq 1 20); do click; done
        # A loaded machine may take a while to draw the next frames: wait for the report rather than a fixed time.
        for i in $(seq 1 120); do grep -q "Crash report written" "$dir/hopspire.log" && break; sleep 0.25; done
        for i in $(seq 1 19); do click; done
        sleep 2
        kill $game; wait $game
        exit 0
        """;

    private readonly Pill _pill;

    public ClickWindowTests(Pill pill) => _pill = pill;

    [Theory]
    [InlineData("0")] // pressed and released at once: both arrive in one of raylib's event polls
    [InlineData("0.1")] // held for a tenth of a second, as a player clicks
    public async Task Every_click_on_a_button_counts_once_however_short(string holdSeconds)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "This window test sends real clicks with xdotool (apt-get install xdotool)");
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "This window test needs xvfb-run (apt-get install xvfb xauth)");
        var dir = AppProcess.TempDir();
        var script = Path.Combine(dir, "clicks.sh");
        File.WriteAllText(script, SCRIPT);

        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args =
        [
            "-a", "-s", $"-screen 0 {SCREEN_WIDTH}x{SCREEN_HEIGHT}x24", "bash", script, AppProcess.AppDll, dir,
            _pill.X.ToString(), _pill.Y.ToString(), holdSeconds, .. _windowSize,
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the window run hung");

        var log = Path.Combine(dir, "hopspire.log");
        Assert.True(File.Exists(log), $"the game never started: {await output} {await errors}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, line => line.Contains("Start screen shown", StringComparison.Ordinal));
        Assert.Single(lines, line => line.Contains("Crash report written", StringComparison.Ordinal));
    }

    /// <summary>Where the balance pill lies in the window, from the screen tour's layout report of the start screen.</summary>
    public sealed class Pill
    {
        public Pill()
        {
            var dir = AppProcess.TempDir();
            var folder = Path.Combine(dir, "tour");
            var result = WindowRun.Start(["--tour", folder, "--seconds", "90", "--data-dir", dir, .. _windowSize], SCREEN_WIDTH, SCREEN_HEIGHT);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

            // The balance's figure is drawn on the pill and takes no clicks itself.
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "start.json")))!;
            var figure = report["controls"]!.AsArray()
                .First(c => ((string?)c!["path"])?.EndsWith("/CoinsUI/Coins Text", StringComparison.Ordinal) == true)!;
            X = (int)((double)figure["x"]! + (double)figure["w"]! / 2);
            Y = (int)((double)figure["y"]! + (double)figure["h"]! / 2);
        }

        public int X { get; }

        public int Y { get; }
    }
}
