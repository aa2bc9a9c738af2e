/*
 * Creates the server from the arguments, runs it, then disposes it.
 */
using LiveOps.Hosting;

await using LiveOpsServer server = LiveOpsServer.Create(args);
await server.RunAsync();
