using LiveOps.Analytics;
using LiveOps.Hosting;

if (args.Length > 0 && args[0] == SimulateCommand.NAME)
{
    return await SimulateCommand.RunAsync(args[1..], Console.Out);
}
if (args.Length > 0 && args[0] == ResetPassword.COMMAND)
{
    return ResetPassword.Run(args[1..], Console.Out, Console.Error);
}

// What stops the start (a full disk, a port in use) is told in one line an operator can act on, not a stack trace.
LiveOpsServer server;
try
{
    server = LiveOpsServer.Create(args);
}
catch (Exception e)
{
    Console.Error.WriteLine(StartFailure.Describe(e));
    return 1;
}
await using (server)
{
    try
    {
        await server.RunAsync();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine(StartFailure.Describe(e));
        return 1;
    }
}
return 0;
