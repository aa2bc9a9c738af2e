using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace LiveOps.Analytics;

/// <summary>
/// <c>simulate --url URL --token TOKEN [--installs 20000] [--seed 7] [--effect 0.10] [--days 30] [--parallel 16]</c>:
/// posts a simulated population to a running server as the game would, so its dashboard has a month of players to show.
/// The installs arrive over the <c>--days</c> days before the last month, so every figure lies in the past; variant B
/// has the given true relative effect on day-1 retention (0 for an A/A run).
/// </summary>
internal static class SimulateCommand
{
    public const string NAME = "simulate";

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i].TrimStart('-')] = args[i + 1];
        }
        if (!options.TryGetValue("url", out string? url) || !options.TryGetValue("token", out string? token))
        {
            output.WriteLine("usage: simulate --url http://127.0.0.1:5080 --token TOKEN [--installs 20000] [--seed 7] [--effect 0.10] [--days 30] [--parallel 16]");
            return 2;
        }
        int installs = Number(options, "installs", 20_000);
        int days = Number(options, "days", 30);
        int parallel = Math.Max(1, Number(options, "parallel", 16));
        ulong seed = (ulong)Number(options, "seed", 7);
        double effect = options.TryGetValue("effect", out string? e) ? double.Parse(e, CultureInfo.InvariantCulture) : 0.10;
        long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
        var settings = new PopulationSettings
        {
            Seed = seed,
            Installs = installs,
            InstallDays = days,
            // The last month follows the installs; a day short of the collector's 60-day window, so nothing is refused as too old.
            StartMs = (today - days - 29) * 86_400_000,
            Variants = [new SimulatedVariant(1, "A", 50), new SimulatedVariant(2, "B", 50, effect)],
        };
        var simulator = new PopulationSimulator(settings);
        output.WriteLine($"Simulating {installs} installs (seed {seed}, variant B day-1 effect {effect:+0.###;-0.###;0}) from {AnalyticsReport.Day(settings.StartMs / 86_400_000)} against {url}");

        using var client = new HttpClient { BaseAddress = new Uri(url.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(60) };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        long posted = 0, events = 0, done = 0;
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(simulator.Installs(), new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (install, cancel) =>
        {
            foreach (SimulatedUpload upload in install.Uploads())
            {
                await Post(client, upload, cancel);
                Interlocked.Increment(ref posted);
                if (upload.Body["events"] is System.Text.Json.Nodes.JsonArray list)
                {
                    Interlocked.Add(ref events, list.Count);
                }
            }
            long finished = Interlocked.Increment(ref done);
            if (finished % 1000 == 0)
            {
                output.WriteLine($"  {finished} installs, {Interlocked.Read(ref events)} events, {clock.Elapsed.TotalSeconds:0} s");
            }
        });
        output.WriteLine($"Posted {posted} uploads with {events} events in {clock.Elapsed.TotalSeconds:0.0} s. Open {url.TrimEnd('/')}/dashboard/active");
        return 0;
    }

    /// <summary>Sends again after a refusal the game would also retry (busy, rate limited, store unavailable).</summary>
    private static async Task Post(HttpClient client, SimulatedUpload upload, CancellationToken cancel)
    {
        string body = upload.Body.ToJsonString();
        for (int attempt = 0; ; attempt++)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage answer = await client.PostAsync(upload.Path.TrimStart('/'), content, cancel);
            if (answer.IsSuccessStatusCode)
            {
                return;
            }
            if (answer.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable) || attempt >= 50)
            {
                throw new HttpRequestException($"{upload.Path} answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(cancel)}");
            }
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 50 << Math.Min(attempt, 5))), cancel);
        }
    }

    private static int Number(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out string? text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
