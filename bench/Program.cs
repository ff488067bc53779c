/*
 * Runs the path measurements or drawings when the first argument asks for them, otherwise passes
 * all arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Palabras.Bench;

if (args.Length > 0 && args[0] == "measure-paths")
{
    PathMeasurements.Run();
    return;
}

if (args.Length > 0 && args[0] == "draw-paths")
{
    PathPictures.Run(args.Length > 1 ? args[1] : Path.Combine("docs", "paths"));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
