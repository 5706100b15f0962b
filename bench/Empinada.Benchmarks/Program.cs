using BenchmarkDotNet.Running;

// Kernel benchmarks: dotnet run -c Release --project bench/Empinada.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Empinada.Benchmarks.MathKernels).Assembly).Run(args);
