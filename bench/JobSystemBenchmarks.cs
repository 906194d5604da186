using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>What scheduling costs the caller: a small parallel-for and a single job, each scheduled and completed. Goal: 0 B allocated.</summary>
[MemoryDiagnoser, MedianColumn]
public class JobSystemBenchmarks
{
    readonly int[] _cells = new int[64];

    struct AddJob : IJobParallelFor
    {
        public int[] Cells;
        public void Execute(int i) => Cells[i]++;
    }

    struct SetJob : IJob
    {
        public int[] Cells;
        public void Execute() => Cells[0] = 1;
    }

    [Benchmark]
    public void ParallelFor() => new AddJob { Cells = _cells }.Schedule(64, 4).Complete();

    [Benchmark]
    public void SingleJob() => new SetJob { Cells = _cells }.Schedule().Complete();

    [Benchmark]
    public void ParallelForAfterSingle() => new AddJob { Cells = _cells }.Schedule(64, 4, new SetJob { Cells = _cells }.Schedule()).Complete();
}
