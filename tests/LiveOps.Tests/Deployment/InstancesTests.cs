/*
 * Checks several LiveOps servers on one PostgreSQL database, and one server behind nginx, by what
 * clients are answered and what the tables hold. The upload test starts two real processes and a
 * balancer in a schema of its own, lets client loops send numbered events, kills one process
 * midway and then compares the acknowledged numbers with the stored rows. The publish test polls
 * one in-process server until it serves a document published on another. The allowance test sends
 * from two loopback addresses through nginx to see whose budget each request spends. Timings are
 * real, so limits carry margins for slow machines.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveOps.Deployment;
using LiveOps.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace LiveOps.Tests.Deployment;

/// <summary>
/// Several server instances on one PostgreSQL database behind Debian's nginx, as a studio deploys them: uploads
/// spread over the instances are each stored once, an instance killed under load loses no acknowledged event, and a
/// document published on one instance is served by the others.
/// </summary>
public sealed class InstancesTests(ITestOutputHelper output)
{
    /// <summary>
    /// Upload loops running at once; each sends its next upload as soon as the previous one is
    /// answered.
    /// </summary>
    private const int CLIENTS = 12;
    private const int BATCH = 50;
    /// <summary>
    /// Both thresholds are in uploads and are multiplied by BATCH where they are compared: 200 × 50
    /// = 10,000 events acknowledged before the kill, then 100 × 50 = 5,000 more before the clients
    /// stop.
    /// </summary>
    private const int ACKED_BEFORE_KILL = 200;
    private const int ACKED_AFTER_KILL = 100;
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task UploadsSpreadOverInstancesAreStoredOnceAndAKilledInstanceLosesNoAcknowledgedEvent()
    {
        // A new schema for each run keeps its tables, and so its counts, apart from other runs on
        // the same database. The name is a letter prefix and hex digits, so it needs no quoting in
        // SQL or in the search path.
        string schema = "inst_" + Guid.NewGuid().ToString("N");
        // The schema has to exist before the instances start, as their connection strings name it
        // as the search path.
        Postgres(ServerRig.PostgresConnection(), $"CREATE SCHEMA {schema}");
        try
        {
            string[] settings = InstanceSettings(schema);
            using InstanceProcess first = InstanceProcess.Start(settings, output.WriteLine, START_TIMEOUT);
            using InstanceProcess second = InstanceProcess.Start(settings, output.WriteLine, START_TIMEOUT);
            using NginxBalancer balancer = NginxBalancer.Start([first.Port, second.Port], START_TIMEOUT);

            // Event numbers from uploads answered 200. A number is handed out once, so this list
            // holds no duplicates.
            var acked = new List<int>();
            // Uploads acknowledged per instance, keyed by the "address:port" that nginx reports.
            var answeredBy = new Dictionary<string, int>();
            var failures = new List<string>();
            // The first event number not yet handed out. Uploads take consecutive ranges, 0 to 49,
            // then 50 to 99, whichever client asks.
            int next = 0;
            bool killed = false;
            int ackedAtKill = 0;
            // Guards the two lists, the dictionary, the next number and the kill state, all shared
            // by the client loops. After the loops are awaited, the test reads them without it.
            var gate = new object();
            // Completed by a client that holds the gate. Asynchronous continuations keep the kill,
            // which waits for the process to exit, from running inline there and stalling the
            // other clients.
            var killNow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var http = new HttpClient { BaseAddress = new Uri(balancer.BaseUrl), Timeout = TimeSpan.FromSeconds(90) };
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + ServerRig.TOKEN);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var deadline = Stopwatch.StartNew();

            async Task Client(int client)
            {
                string install = "instances-client-" + client.ToString(CultureInfo.InvariantCulture);
                // The time limit is looked at between uploads, so one already under way still runs
                // to its answer or to the HTTP timeout.
                while (deadline.Elapsed < TimeSpan.FromSeconds(120))
                {
                    int start;
                    lock (gate)
                    {
                        // With the kill at 10,000 acknowledged events, clients stop once 15,000
                        // are reached. Uploads other clients have in flight at that moment are
                        // still awaited and may push the total a little higher.
                        if (killed && acked.Count >= ackedAtKill + ACKED_AFTER_KILL * BATCH)
                        {
                            return;
                        }
                        // Taking the range under the gate gives each upload its own numbers. A
                        // range whose upload fails is not sent again by the client, so a number
                        // stored twice points to the balancer's retry or the server.
                        start = next;
                        next += BATCH;
                    }
                    using var content = new ByteArrayContent(Upload(install, now, start));
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                    try
                    {
                        using HttpResponseMessage answer = await http.PostAsync("/collector/event", content);
                        string upstream = answer.Headers.TryGetValues(NginxBalancer.UPSTREAM_HEADER, out var values) ? string.Join(",", values) : "?";
                        lock (gate)
                        {
                            if (answer.StatusCode != HttpStatusCode.OK)
                            {
                                // Anything but 200 leaves the range out of the acknowledged
                                // numbers, so nothing is claimed about whether those events were
                                // stored. The loop then goes on with a new range.
                                failures.Add($"{(int)answer.StatusCode} from {upstream}");
                                continue;
                            }
                            acked.AddRange(Enumerable.Range(start, BATCH));
                            // The last address is the instance that answered; earlier ones failed and were passed over.
                            string last = upstream.Split(',')[^1].Trim();
                            answeredBy[last] = answeredBy.GetValueOrDefault(last) + 1;
                            if (!killed && acked.Count >= ACKED_BEFORE_KILL * BATCH)
                            {
                                // Set under the gate together with the count, so one client
                                // triggers the kill and the stop condition sees both values at
                                // once. The total grows in steps of 50, so the kill falls at
                                // exactly 10,000.
                                killed = true;
                                ackedAtKill = acked.Count;
                                killNow.TrySetResult();
                            }
                        }
                    }
                    catch (HttpRequestException e)
                    {
                        // Reached when the connection to nginx itself fails. An HTTP timeout is a
                        // TaskCanceledException instead; it leaves the loop and fails the test
                        // through WhenAll.
                        lock (gate)
                        {
                            failures.Add(e.Message);
                        }
                    }
                }
            }

            // The kill comes from outside the clients' lock, so it finds uploads in flight on the instance.
            Task killer = killNow.Task.ContinueWith(_ => first.Kill(), TaskScheduler.Default);
            await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(c => Task.Run(() => Client(c))));
            // The kill has to be complete, process exit included, before HasExited is checked and
            // the rows are read.
            await killer;
            output.WriteLine($"acknowledged {acked.Count} events, answered by {string.Join(", ", answeredBy.Select(a => $"{a.Key}: {a.Value}"))}; {failures.Count} uploads failed");
            Assert.True(killed && acked.Count >= ackedAtKill + ACKED_AFTER_KILL * BATCH, $"only {acked.Count} events were acknowledged in time");
            Assert.True(first.HasExited);
            // Both instances took uploads, and the balancer sent the rest to the survivor without failing any.
            Assert.Contains(answeredBy, a => a.Key.EndsWith(":" + first.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) && a.Value > 0);
            Assert.Contains(answeredBy, a => a.Key.EndsWith(":" + second.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) && a.Value > 0);
            Assert.True(failures.Count == 0, "uploads failed: " + string.Join("; ", failures.Take(5)));

            // Rows found per event number; a value of 2 means that one event was stored twice.
            var stored = new Dictionary<int, int>();
            long perMinute;
            // Without pooling the connection is really closed here. A pool would otherwise be kept
            // for this connection string, whose schema is dropped at the end.
            using (var connection = new NpgsqlConnection($"{ServerRig.PostgresConnection()};Search Path={schema};Pooling=False"))
            {
                connection.Open();
                using (var minutes = new NpgsqlCommand("SELECT SUM(count) FROM event_minutes", connection))
                {
                    // PostgreSQL returns SUM as bigint or numeric depending on the column's type,
                    // and the conversion accepts both.
                    perMinute = Convert.ToInt64(minutes.ExecuteScalar(), CultureInfo.InvariantCulture);
                }
                using var query = new NpgsqlCommand("SELECT params FROM events WHERE name = 'load'", connection);
                using NpgsqlDataReader reader = query.ExecuteReader();
                while (reader.Read())
                {
                    int n = (int)JsonNode.Parse(reader.GetString(0))!["n"]!;
                    stored[n] = stored.GetValueOrDefault(n) + 1;
                }
            }
            // Checked in one direction: each acknowledged number must have a row, while a row
            // without an acknowledgement is allowed. The rows are read without any wait, so an
            // event that is still missing now counts as lost.
            int[] lost = acked.Where(n => !stored.ContainsKey(n)).ToArray();
            Assert.True(lost.Length == 0, $"{lost.Length} acknowledged events were lost, first {string.Join(", ", lost.Take(5))}");
            int[] twice = stored.Where(s => s.Value > 1).Select(s => s.Key).ToArray();
            Assert.True(twice.Length == 0, $"{twice.Length} events were stored more than once, first {string.Join(", ", twice.Take(5))}");
            // The overview's counts, written by both instances, count each stored event once too.
            Assert.Equal(stored.Count, perMinute);
        }
        finally
        {
            // The processes are declared inside the try block, so they are disposed before this
            // runs and the surviving instance no longer uses the tables being dropped.
            Postgres(ServerRig.PostgresConnection(), $"DROP SCHEMA {schema} CASCADE");
        }
    }

    [Fact]
    public async Task ADocumentPublishedOnOneInstanceIsServedByTheOtherWithinTheCacheTime()
    {
        const double CACHE_SECONDS = 2;
        await using ServerRig publisher = await ServerRig.StartOnAsync("postgres", "LiveOps:ConfigCacheSeconds=" + CACHE_SECONDS.ToString(CultureInfo.InvariantCulture));
        await using ServerRig other = await ServerRig.StartAlongsideAsync(publisher);
        using HttpClient client = other.Client();
        // The other instance has the empty document in its cache when the publish happens.
        Assert.DoesNotContain("from_publisher", await client.GetStringAsync("/api/v1.0/config"));

        // A refused document comes back as a null revision with the reason in error, which the
        // assert then shows.
        var (revision, error) = publisher.Server.State.Config.Publish(
            """{"remote_config":{"parameters":[{"id":1,"key":"from_publisher","value":1,"description":"set on one instance","conditions":[]}],"conditions":[]},"experiments":[]}""",
            "alice", "one instance");
        Assert.True(revision is not null, error);
        var waited = Stopwatch.StartNew();
        while (!(await client.GetStringAsync("/api/v1.0/config")).Contains("from_publisher", StringComparison.Ordinal))
        {
            // Polling gives up after 2 + 20 = 22 s, later than the 12 s allowed below. A document
            // that is merely late therefore gets its time written out before the test fails.
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(CACHE_SECONDS + 20), "the other instance never served the published document");
            await Task.Delay(100);
        }
        output.WriteLine($"served by the other instance after {waited.Elapsed.TotalMilliseconds:0} ms");
        // Stale for at most the cache time; the margin is for a loaded machine.
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(CACHE_SECONDS + 10), $"served after {waited.Elapsed.TotalSeconds:0.0} s");
    }

    [Theory]
    [InlineData(null, true)]
    // A balancer the server was not told to trust cannot hand it a client's address.
    [InlineData("10.9.8.7", false)]
    public async Task BehindTheBalancerEachClientSpendsItsOwnAddressAllowance(string? trustedProxies, bool ownAllowance)
    {
        // Five requests at once and then one per second: small enough to exhaust with a short
        // loop, yet enough for the player's five fetches.
        var settings = new List<string> { "LiveOps:AddressRatePerSecond=1", "LiveOps:AddressRateBurst=5" };
        if (trustedProxies is not null)
        {
            settings.Add("LiveOps:TrustedProxies=" + trustedProxies);
        }
        await using ServerRig server = await ServerRig.StartAsync(settings.ToArray());
        using NginxBalancer balancer = NginxBalancer.Start([new Uri(server.BaseUrl).Port], START_TIMEOUT);
        using HttpClient flooder = From(IPAddress.Parse("127.0.0.2"), balancer.BaseUrl);
        using HttpClient player = From(IPAddress.Parse("127.0.0.3"), balancer.BaseUrl);

        // Configuration fetches name no install, so they count against the address alone.
        async Task<List<HttpStatusCode>> Fetch(HttpClient client, int times)
        {
            var answers = new List<HttpStatusCode>();
            for (int i = 0; i < times; i++)
            {
                using HttpResponseMessage answer = await client.GetAsync("/api/v1.0/config");
                answers.Add(answer.StatusCode);
            }
            return answers;
        }
        // Sent one after another, 20 fetches against a burst of 5 and 1 per second could all pass
        // only if they took about 15 s.
        Assert.Contains(HttpStatusCode.TooManyRequests, await Fetch(flooder, 20));
        // The player's five fit its own burst; sharing the flooder's spent one, they cannot all get through.
        List<HttpStatusCode> played = await Fetch(player, 5);
        output.WriteLine("player: " + string.Join(", ", played));
        if (ownAllowance)
        {
            Assert.All(played, status => Assert.Equal(HttpStatusCode.OK, status));
        }
        else
        {
            // The flooder has just spent the shared allowance, and at one request per second too
            // little comes back for five quick fetches.
            Assert.Contains(HttpStatusCode.TooManyRequests, played);
        }
    }

    /// <summary>A client whose connections leave from the given loopback address (all of 127.0.0.0/8 is this machine).</summary>
    private static HttpClient From(IPAddress local, string baseUrl)
    {
        // HttpClient has no setting for the local address, so the callback opens the socket itself
        // and binds it before connecting.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Port 0 lets the system pick a free port; just the address matters to the
                    // test.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it with the connection.
                    // Until then a failure must dispose the socket, as the catch block does.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + ServerRig.TOKEN);
        return client;
    }

    /// <summary>
    /// Both instances get the same array, and the shared schema makes them one deployment. The
    /// limits are set out of reach because a 429 would count as a failed upload in the test.
    /// </summary>
    private static string[] InstanceSettings(string schema) =>
    [
        "--LiveOps:Tokens=" + ServerRig.TOKEN, "--LiveOps:AdminPassword=" + ServerRig.PASSWORD,
        // Every client comes through the balancer's one address, each as fast as it can.
        "--LiveOps:RatePerSecond=1000000", "--LiveOps:RateBurst=1000000",
        "--LiveOps:AddressRatePerSecond=1000000", "--LiveOps:AddressRateBurst=1000000",
        "--Storage:Provider=postgres", $"--Storage:ConnectionString={ServerRig.PostgresConnection()};Search Path={schema}",
    ];

    /// <summary>An upload as the game's collector client sends it, events numbered from <paramref name="first"/>.</summary>
    private static byte[] Upload(string install, long now, int first)
    {
        // The size is a starting capacity; the buffer grows if the batch needs more.
        var buffer = new ArrayBufferWriter<byte>(8 * 1024);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("platform", "linux");
            writer.WriteNull("idfa");
            writer.WriteString("idfv", install);
            writer.WriteString("idfm", install);
            writer.WriteString("appsflyer_uid", string.Empty);
            writer.WriteString("app_version", "1.0.0");
            writer.WriteString("os_version", "Linux 6");
            writer.WriteStartArray("events");
            // The number in "n" is the event's identity for the test: it is read back from the
            // params column and matched with the acknowledged ones. The query also relies on the
            // event name "load".
            for (int n = first; n < first + BATCH; n++)
            {
                writer.WriteStartObject();
                writer.WriteString("event_name", "load");
                writer.WriteStartObject("event_params");
                writer.WriteNumber("n", n);
                writer.WriteEndObject();
                // Adding the number gives each event of a run its own millisecond, so no two
                // events share a timestamp.
                writer.WriteNumber("event_time_ms", now + n);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        // Read after the writer is disposed, since disposal flushes the last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Runs one statement on a connection of its own. A schema name cannot be passed as an SQL
    /// parameter, so callers put it into the text.
    /// </summary>
    private static void Postgres(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
