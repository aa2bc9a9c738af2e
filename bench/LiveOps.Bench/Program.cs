using System.Globalization;
using LiveOps.Bench;

// Load benchmark of the live-ops server on loopback, bounded in time and count:
//   dotnet run -c Release --project bench/LiveOps.Bench -- [--provider sqlite|postgres] [--connection CS]
//       [--clients 32] [--seconds 10] [--max-events 2000000] [--config-seconds 5] [--dashboard-events 0]
// Analytics pages over a simulated population loaded through the store's commit:
//   dotnet run -c Release --project bench/LiveOps.Bench -- --analytics-events 10000000 [--provider sqlite|postgres] [--loaders 4]
// Several instances (their own processes) behind nginx on one PostgreSQL, 1 to N of them in the same run:
//   dotnet run -c Release --project bench/LiveOps.Bench -- --instances 3 --connection CS [--clients 32] [--seconds 10] [--instance-cores N]
// (--instance-cores: each instance on N cores of its own, standing for a machine of that size)
// Disk per million events, and the time the events table's migration takes on an older database that size:
//   dotnet run -c Release --project bench/LiveOps.Bench -- --size-events 1000000 [--provider sqlite|postgres]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i].TrimStart('-')] = args[i + 1];
}
string Option(string name, string fallback) => options.TryGetValue(name, out string? value) ? value : fallback;
int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

if (options.ContainsKey("analytics-events"))
{
    return await new AnalyticsRun(Option("provider", "sqlite"), Option("connection", Environment.GetEnvironmentVariable("LIVEOPS_TEST_POSTGRES") ?? string.Empty),
        long.Parse(Option("analytics-events", "10000000"), CultureInfo.InvariantCulture), Number("loaders", 4)).RunAsync();
}
if (options.ContainsKey("size-events"))
{
    return new SizeRun(Option("provider", "sqlite"), Option("connection", Environment.GetEnvironmentVariable("LIVEOPS_TEST_POSTGRES") ?? string.Empty),
        long.Parse(Option("size-events", "1000000"), CultureInfo.InvariantCulture)).Run();
}
if (options.ContainsKey("instances"))
{
    return await new InstancesRun(
        Option("connection", Environment.GetEnvironmentVariable("LIVEOPS_TEST_POSTGRES") ?? string.Empty),
        Number("instances", 3),
        Number("clients", 32),
        TimeSpan.FromSeconds(Number("seconds", 10)),
        Number("instance-cores", 0)).RunAsync();
}

var run = new LoadRun(
    Option("provider", "sqlite"),
    Option("connection", Environment.GetEnvironmentVariable("LIVEOPS_TEST_POSTGRES") ?? string.Empty),
    Number("clients", 32),
    TimeSpan.FromSeconds(Number("seconds", 10)),
    Number("max-events", 2_000_000),
    TimeSpan.FromSeconds(Number("config-seconds", 5)),
    Number("dashboard-events", 0));
return await run.RunAsync();
