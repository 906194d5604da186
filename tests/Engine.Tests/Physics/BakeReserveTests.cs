using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>Working arrays reserved for collision bakes are the ones bakes of that size take.</summary>
public class BakeReserveTests
{
    struct BakeJob : IJob
    {
        public Vector3[] Positions;
        public ushort[] Indices;
        public long[] Allocated;
        public int Slot;

        // counted on the thread that bakes: other threads of the test process may allocate meanwhile
        public void Execute()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            MeshColliderBake.Bake(Positions, Indices);
            Allocated[Slot] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Theory]
    [InlineData(27)]   // 1,458 triangles
    [InlineData(38)]   // 2,888 triangles
    public void Bakes_after_a_reserve_for_their_size_make_no_working_arrays_of_their_own(int cells)
    {
        using var host = new HeadlessHost();
        var mesh = Grid(20f, cells, (x, z) => MathF.Sin(x * 1.3f) * 0.7f + MathF.Cos(z * 0.9f) * 0.5f);
        var positions = mesh.vertices;
        var indices = mesh.triangles.Select(i => (ushort)i).ToArray();
        const int bakes = 4;
        MeshColliderBake.ReserveWorkingArrays(2 * cells * cells, bakes);

        long first = BakeSideBySide(positions, indices, bakes);
        long again = BakeSideBySide(positions, indices, bakes);
        // each bake makes its shape anew both times; working arrays of its own would be a hundred kilobytes and more
        Assert.True(first - again < 16 * 1024, $"the first bakes made {first - again} bytes more than the next ones");
    }

    // the bytes the bakes made, all together
    static long BakeSideBySide(Vector3[] positions, ushort[] indices, int count)
    {
        var allocated = new long[count];
        var handles = new JobHandle[count];
        for (int i = 0; i < count; i++)
            handles[i] = new BakeJob { Positions = positions, Indices = indices, Allocated = allocated, Slot = i }.Schedule();
        JobHandle.CompleteAll(handles);
        return allocated.Sum();
    }
}
