using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>An int on job memory that many workers can advance atomically through <see cref="Concurrent"/>.</summary>
public struct NativeCounter : IDisposable
{
    NativeArray<int> m_Counter;
    readonly int increment;
    readonly Allocator m_AllocatorLabel;

    public NativeCounter(Allocator label, int increment = 1)
    {
        m_Counter = new NativeArray<int>(1, label);
        this.increment = increment;
        m_AllocatorLabel = label;
    }

    public readonly int Count
    {
        get => m_Counter[0];
        set => m_Counter[0] = value;
    }

    public readonly int Increment() => m_Counter[0] += increment;
    public readonly int Decrement() => m_Counter[0] -= increment;
    public readonly bool IsCreated => m_Counter.IsCreated;
    public readonly Allocator AllocatorLabel => m_AllocatorLabel;

    public void Dispose() => m_Counter.Dispose();

    public readonly Concurrent ToConcurrent() => new(m_Counter, increment);

    /// <summary>The view handed to jobs: atomic steps on the same memory.</summary>
    public readonly struct Concurrent
    {
        readonly NativeArray<int> m_Counter;
        readonly int increment;

        internal Concurrent(NativeArray<int> counter, int increment) { m_Counter = counter; this.increment = increment; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Increment() => Interlocked.Add(ref m_Counter[0], increment);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Decrement() => Interlocked.Add(ref m_Counter[0], -increment);

        /// <summary>Adds any amount at once (one atomic for a whole batch) and returns the new count.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Add(int amount) => Interlocked.Add(ref m_Counter[0], amount);

        /// <summary>The same without the atomic, for a counter only one thread uses.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int AddFromOneThread(int amount) => m_Counter[0] += amount;
    }
}

/// <summary>Worker slots for per-thread containers: each thread that writes through a concurrent view gets its own.</summary>
public static class WorkerSlots
{
    public const int MaxSlots = 128;
    [ThreadStatic] static int t_slot;
    [ThreadStatic] static bool t_assigned;
    static int s_next;

    /// <summary>This thread's slot, 1 … 127 (slot 0 is the main thread's explicit one); beyond 127 threads share slots round-robin.</summary>
    public static int Current
    {
        get
        {
            if (!t_assigned)
            {
                t_slot = 1 + (Interlocked.Increment(ref s_next) - 1) % (MaxSlots - 1);
                t_assigned = true;
            }
            return t_slot;
        }
    }
}

/// <summary>A counter with one cache-line slot per worker, so workers count without atomics.</summary>
public struct NativePerThreadCounter : IDisposable
{
    public const int IntsPerCacheLine = 16;
    const int Slots = WorkerSlots.MaxSlots;

    NativeArray<int> m_Counter;
    readonly Allocator m_AllocatorLabel;

    public NativePerThreadCounter(Allocator label)
    {
        m_Counter = new NativeArray<int>(Slots * IntsPerCacheLine, label);
        m_AllocatorLabel = label;
    }

    public readonly Allocator AllocatorLabel => m_AllocatorLabel;

    public readonly void Increment() => m_Counter[0]++;

    public readonly int Count
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < Slots; i++) sum += m_Counter[i * IntsPerCacheLine];
            return sum;
        }
        set
        {
            for (int i = 1; i < Slots; i++) m_Counter[i * IntsPerCacheLine] = 0;
            m_Counter[0] = value;
        }
    }

    public readonly bool IsCreated => m_Counter.IsCreated;
    public void Dispose() => m_Counter.Dispose();

    public readonly Concurrent ToConcurrent() => new(m_Counter, 0);

    /// <summary>The job view; a thread index of 0 is replaced by the running worker's own slot.</summary>
    public readonly struct Concurrent
    {
        readonly NativeArray<int> m_Counter;
        readonly int m_ThreadIndex;

        internal Concurrent(NativeArray<int> counter, int threadIndex) { m_Counter = counter; m_ThreadIndex = threadIndex; }

        /// <summary>The same view bound to a given worker slot.</summary>
        public Concurrent WithThreadIndex(int threadIndex) => new(m_Counter, threadIndex);

        public void Increment()
        {
            int slot = m_ThreadIndex != 0 ? m_ThreadIndex : WorkerSlots.Current;
            m_Counter[slot * IntsPerCacheLine]++;
        }
    }
}
