/*
 * Passes the command line to ReleaseCommand and returns its exit code.
 */
namespace Release;

public static class Program
{
    public static Task<int> Main(string[] args) => ReleaseCommand.RunAsync(args, Console.Out);
}
