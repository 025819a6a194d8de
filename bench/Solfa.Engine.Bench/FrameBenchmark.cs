using BenchmarkDotNet.Attributes;

namespace Solfa.Engine.Bench;

/// <summary>One engine frame of a busy screen: 500 moving sprites with trigger shapes and a full canvas.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BusyScene.Create();
        // Warm up: every list and set reaches its steady size.
        host.RunFrames(600);
    }

    [Benchmark(Description = "Runtime.Step + interface order (500 sprites, full canvas)")]
    public int Frame()
    {
        host.Runtime.Step(HeadlessHost.FrameSeconds);
        return host.Runtime.UiNodes().Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
