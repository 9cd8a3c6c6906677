using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vantor.Bench.MoveBench).Assembly).Run(args);
