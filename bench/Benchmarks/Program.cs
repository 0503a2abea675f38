/*
 * Runs whichever of this assembly's benchmarks the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(PicturePuzzle.Benchmarks.EngineFrameBenchmarks).Assembly).Run(args);
