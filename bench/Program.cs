using BenchmarkDotNet.Running;
using Palabras.Bench;

if (args.Length > 0 && args[0] == "measure-paths")
{
    PathMeasurements.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
