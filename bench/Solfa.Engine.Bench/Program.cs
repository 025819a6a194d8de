/*
 * Hands the command-line arguments to BenchmarkDotNet, which runs the frame benchmark.
 */
using BenchmarkDotNet.Running;
using Solfa.Engine.Bench;

BenchmarkRunner.Run<FrameBenchmark>(args: args);
