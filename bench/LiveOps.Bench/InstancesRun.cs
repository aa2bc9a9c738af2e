/*
 * Compares how ingestion scales when more server processes share one database. RunAsync calls
 * OneAsync for 1 up to maxInstances, one count at a time so the runs do not compete for the
 * machine. OneAsync gives its run a new schema, starts the instances and then the balancer that
 * needs their ports, drives the clients with LoadRun's batches and counts the rows in the database
 * itself. The exit code is 0 when the stored events cover the acknowledged ones in each run, 1
 * when they do not, and 2 when the machine has too few cores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiveOps.Deployment;

namespace LiveOps.Bench;

/// <summary>
/// The same load through Debian's nginx onto 1, 2, ... server instances (each its own process) on one PostgreSQL
/// database, one after another in the same run: events stored per second and the acknowledgement latency for each
/// count, and how many times what one instance stores the others store.
/// </summary>
internal sealed class InstancesRun(string connection, int maxInstances, int clients, TimeSpan ingestTime, int instanceCores)
{
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan WARM_UP = TimeSpan.FromSeconds(1);

    public async Task<int> RunAsync()
    {
        Console.WriteLine($"LiveOps instances behind nginx on one PostgreSQL, {Environment.ProcessorCount} cores, {clients} clients, batches of {LoadRun.BATCH}, {ingestTime.TotalSeconds:0} s each"
            + (instanceCores > 0 ? $", each instance on {instanceCores} cores of its own (the database, nginx and the clients on any)" : string.Empty));
        // With instanceCores at 0 nothing is pinned and the product is 0, so the check passes.
        // Four instances of 4 cores need 16, which a machine with 8 refuses before a schema is
        // created.
        if (instanceCores * maxInstances > Environment.ProcessorCount)
        {
            Console.Error.WriteLine($"{maxInstances} instances of {instanceCores} cores need {instanceCores * maxInstances} cores; this machine has {Environment.ProcessorCount}");
            return 2;
        }
        var rates = new List<double>();
        bool allStored = true;
        for (int count = 1; count <= maxInstances; count++)
        {
            var (rate, stored) = await OneAsync(count);
            rates.Add(rate);
            allStored &= stored;
        }
        for (int count = 2; count <= rates.Count; count++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} instances store {rates[count - 1] / rates[0]:0.00} times what one stores"));
        }
        return allStored ? 0 : 1;
    }

    private async Task<(double Rate, bool AllStored)> OneAsync(int count)
    {
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        await Postgres(connection, $"CREATE SCHEMA {schema}");
        // The rate limits are set high so that they do not cap the load being measured. The pool
        // size applies to each process: three instances may open up to 300 connections, which the
        // database must accept.
        string[] settings =
        [
            "--LiveOps:Tokens=" + LoadRun.TOKEN, "--LiveOps:AdminPassword=" + LoadRun.PASSWORD,
            "--LiveOps:RatePerSecond=10000000", "--LiveOps:RateBurst=10000000",
            "--LiveOps:AddressRatePerSecond=10000000", "--LiveOps:AddressRateBurst=10000000",
            "--LiveOps:GlobalRatePerSecond=10000000", "--LiveOps:GlobalRateBurst=10000000", "--LiveOps:MaxPendingEvents=1000000",
            "--Storage:Provider=postgres", $"--Storage:ConnectionString={connection};Search Path={schema};Maximum Pool Size=100",
        ];
        // Declared outside the try so the finally block can also dispose those already started
        // when a later start throws.
        var instances = new List<InstanceProcess>();
        try
        {
            // On 16 cores with 4 per instance, instance 0 gets 12 to 15 and instance 1 gets 8 to
            // 11; RunAsync has checked that the range cannot go below 0.
            for (int i = 0; i < count; i++)
            {
                // Instances get cores from the top down; the low ones, where the clients' threads start, stay shared.
                int[]? cores = instanceCores > 0
                    ? Enumerable.Range(Environment.ProcessorCount - (i + 1) * instanceCores, instanceCores).ToArray()
                    : null;
                instances.Add(InstanceProcess.Start(settings, _ => { }, START_TIMEOUT, cores));
            }
            using NginxBalancer balancer = NginxBalancer.Start(instances.Select(x => x.Port), START_TIMEOUT);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = new Uri(balancer.BaseUrl),
                Timeout = TimeSpan.FromSeconds(60),
            };
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + LoadRun.TOKEN);

            long next = 0, acked = 0, failed = 0;
            var latencies = new List<double>[clients];
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var mine = latencies[c] = new List<double>();
                string install = "bench-install-" + c.ToString(CultureInfo.InvariantCulture);
                var one = new Stopwatch();
                while (clock.Elapsed < ingestTime)
                {
                    // Interlocked.Add returns the new total, so taking BATCH off yields the
                    // batch's first number: 0, then 100, with no number given out twice. The body
                    // is built before the stopwatch restarts and is not part of the latency.
                    byte[] body = LoadRun.Body(install, Interlocked.Add(ref next, LoadRun.BATCH) - LoadRun.BATCH);
                    one.Restart();
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    try
                    {
                        using HttpResponseMessage answer = await http.PostAsync("/collector/event", content);
                        await answer.Content.CopyToAsync(Stream.Null);
                        if (answer.StatusCode == HttpStatusCode.OK)
                        {
                            if (clock.Elapsed > WARM_UP)
                            {
                                mine.Add(one.Elapsed.TotalMilliseconds);
                            }
                            Interlocked.Add(ref acked, LoadRun.BATCH);
                        }
                        else
                        {
                            Interlocked.Increment(ref failed);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            })));
            // Read once the last client has finished, so uploads still under way when ingestTime
            // ran out are covered by the time as well as by the count.
            double seconds = clock.Elapsed.TotalSeconds;
            long stored = Convert.ToInt64(await Postgres($"{connection};Search Path={schema}", "SELECT COUNT(*) FROM events"), CultureInfo.InvariantCulture);
            double[] all = latencies.SelectMany(l => l).Order().ToArray();
            double rate = stored / seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count} instance{(count == 1 ? " " : "s")}: {rate:0} events/s stored ({stored} in {seconds:0.00} s), ack p50 {LoadRun.Percentile(all, 0.50):0.0} ms, p99 {LoadRun.Percentile(all, 0.99):0.0} ms; acknowledged {acked}, failed {failed} uploads; every acknowledged event stored: {(stored >= acked ? "yes" : "NO")}"));
            // More stored than acknowledged is accepted, since an upload can be committed and its
            // answer still get lost; fewer means an acknowledged event is missing.
            return (rate, stored >= acked);
        }
        finally
        {
            // The balancer is disposed on leaving the try block, then the instances, and the
            // schema goes last, when no instance uses it.
            foreach (InstanceProcess instance in instances)
            {
                instance.Dispose();
            }
            await Postgres(connection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Returns the first column of the first row, which is the count for the SELECT and null for
    /// the schema commands.
    /// </summary>
    private static async Task<object?> Postgres(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }
}
