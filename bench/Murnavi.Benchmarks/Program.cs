using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Murnavi.Benchmarks.Realtime.CallRelayBenchmarks).Assembly).Run(args);
