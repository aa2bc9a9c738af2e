using LiveOps.Analytics;
using LiveOps.Hosting;

if (args.Length > 0 && args[0] == SimulateCommand.NAME)
{
    return await SimulateCommand.RunAsync(args[1..], Console.Out);
}
await using LiveOpsServer server = LiveOpsServer.Create(args);
await server.RunAsync();
return 0;
