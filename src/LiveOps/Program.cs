using LiveOps.Hosting;

if (args.Length > 0 && args[0] == ResetPassword.COMMAND)
{
    return ResetPassword.Run(args[1..], Console.Out, Console.Error);
}
await using LiveOpsServer server = LiveOpsServer.Create(args);
await server.RunAsync();
return 0;
