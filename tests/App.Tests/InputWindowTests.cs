/*
 * Runs a bash script inside a virtual X display; the script starts the game, sends the keys and
 * leaves its evidence in the data folder. The test then compares two states of the game's report
 * file: the copy taken after the Space taps, which must hold no level start, and the final one,
 * which must hold exactly one.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Real key presses on the game's window under a virtual display, sent with xdotool.</summary>
public class InputWindowTests
{
    // Waits for the start screen, taps Space twice for 12 ms with the mouse resting mid-screen (where a click would
    // start the level), keeps what was reported so far, then taps Enter for 12 ms.
    private const string SCRIPT = """
        dotnet "$1" --data-dir "$2" --seconds 40 > "$2/out.txt" 2>&1 &
        game=$!
        for i in $(seq 1 240); do grep -q "Start screen shown" "$2/hopspire.log" 2>/dev/null && break; sleep 0.25; done
        sleep 1
        xdotool mousemove 640 330
        tap() { xdotool keydown "$1"; sleep 0.012; xdotool keyup "$1"; sleep 0.5; }
        tap space; tap space
        sleep 1
        cp "$2/appmetrica.jsonl" "$2/after-space.jsonl"
        tap Return
        # A loaded machine may take a while to draw the next frames: wait for the report rather than a fixed time.
        for i in $(seq 1 120); do grep -q '"level started"' "$2/appmetrica.jsonl" 2>/dev/null && break; sleep 0.25; done
        sleep 0.5
        kill $game; wait $game
        exit 0
        """;

    /// <summary>
    /// At 60 frames a second a frame lasts about 16.7 ms, so a 12 ms tap can begin and end between
    /// two frames, where looking at the key once per frame would miss it.
    /// </summary>
    [Fact]
    public async Task A_12_ms_Enter_tap_plays_and_Space_taps_never_press_what_the_mouse_rests_on()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "This window test sends real keys with xdotool (apt-get install xdotool)");
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "This window test needs xvfb-run (apt-get install xvfb xauth)");
        var dir = AppProcess.TempDir();
        var script = Path.Combine(dir, "keys.sh");
        File.WriteAllText(script, SCRIPT);

        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, AppProcess.AppDll, dir })
        {
            // The last two arguments reach the script as $1, the game's assembly, and $2, the data
            // folder, so their order matters.
            start.ArgumentList.Add(arg);
        }

        using var run = Process.Start(start)!;
        // Both streams are read while the process runs, since a full pipe would block it and the
        // wait below would time out.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        // The script's own waits add up to about 94 seconds at most, well inside three minutes.
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the window run hung");

        var afterSpace = Path.Combine(dir, "after-space.jsonl");
        // The script exits with 0 whatever happened, so the missing copy is what reveals a failed
        // start.
        Assert.True(File.Exists(afterSpace), $"the game never showed its start screen: {await output} {await errors}");
        Assert.DoesNotContain("\"level started\"", File.ReadAllText(afterSpace), StringComparison.Ordinal);
        var reports = File.ReadAllLines(Path.Combine(dir, "appmetrica.jsonl"));
        Assert.Single(reports, line => line.Contains("\"level started\"", StringComparison.Ordinal));
    }
}
