/*
 * Lets BenchmarkDotNet run this assembly's benchmarks as the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Game.Bench.StandingTowerBenchmarks).Assembly).Run(args);
