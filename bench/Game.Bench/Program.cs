using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Game.Bench.TowerBenchmarks).Assembly).Run(args);
