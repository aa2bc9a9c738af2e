/*
 * Runs the queue probe when `--probe` is the sole argument, otherwise passes the arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Sdk.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--probe"])
        {
            QueueProbe.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
