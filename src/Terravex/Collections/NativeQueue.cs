/*
 * Queues unmanaged values in a linked chain of fixed-size blocks drawn from one pool shared by the
 * process. A write goes to the block its worker slot holds; when that is full or missing, a fresh
 * block is swapped in at the chain's tail. Reads consume the head block and hand it back to the
 * pool once its last item is out. Items keep their order within a slot, while the order between
 * slots follows when their blocks were linked. Copies of the queue struct refer to the same state.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>One 16 KiB queue block: a 16-byte header (next block, item count), then the items.</summary>
public sealed class NativeQueueBlockHeader
{
    public const int HeaderSize = 16;
    public NativeQueueBlockHeader? nextBlock;
    public int itemsInBlock;
    /// <summary>
    /// The first 16 bytes stay unused, since the header lives in the fields above and items start
    /// at HeaderSize.
    /// </summary>
    internal readonly byte[] Data = new byte[NativeQueueBlockPoolData.BlockSize];
}

/// <summary>The process-wide pool of queue blocks: a lock-free free list, popped under a short spin lock.</summary>
public sealed class NativeQueueBlockPoolData
{
    public const int BlockSize = 16384;
    const int InitialBlocks = 256;

    NativeQueueBlockHeader? firstBlock;
    internal int allocatedBlocks;
    /// <summary>
    /// Checked only when blocks come back: allocation may exceed it, and the surplus is dropped on
    /// return.
    /// </summary>
    internal int MaxBlocks;
    int allocLock;

    /// <summary>Blocks in existence (free and in use).</summary>
    public int AllocatedBlocks => Volatile.Read(ref allocatedBlocks);
    public int MaxBlocksKept => Volatile.Read(ref MaxBlocks);
    /// <summary>Blocks handed back to the system since start (for tools and tests).</summary>
    public int FreedToSystem { get; private set; }

    internal NativeQueueBlockPoolData()
    {
        allocatedBlocks = InitialBlocks;
        MaxBlocks = InitialBlocks;
        for (int i = 0; i < InitialBlocks; i++)
            firstBlock = new NativeQueueBlockHeader { nextBlock = firstBlock };
        AppDomain.CurrentDomain.DomainUnload += (_, _) => FreeAll();
    }

    void FreeAll()
    {
        while (firstBlock is { } b)
        {
            firstBlock = b.nextBlock;
            Interlocked.Decrement(ref allocatedBlocks);
        }
    }

    /// <summary>
    /// The spin lock lets one thread at a time pop. With two, the head could leave and come back
    /// between the read of its nextBlock and the swap, which would then install a stale successor.
    /// Returning a block needs no lock, because a push in between only makes the swap fail and
    /// retry.
    /// </summary>
    public NativeQueueBlockHeader AllocateBlock()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref allocLock, 1, 0) != 0) spin.SpinOnce();
        NativeQueueBlockHeader? head;
        while (true)
        {
            head = Volatile.Read(ref firstBlock);
            if (head is null) break;
            if (Interlocked.CompareExchange(ref firstBlock, head.nextBlock, head) == head) break;
        }
        Interlocked.Exchange(ref allocLock, 0);
        if (head is not null) { head.nextBlock = null; return head; }
        // An empty pool grows by one block, made after the lock is released.
        Interlocked.Increment(ref allocatedBlocks);
        return new NativeQueueBlockHeader();
    }

    public void FreeBlock(NativeQueueBlockHeader block)
    {
        if (Volatile.Read(ref allocatedBlocks) > Volatile.Read(ref MaxBlocks))
        {
            // Adding 1 recovers the count before the decrement. With 257 blocks and a limit of
            // 256, the first thread sees 257 and drops its block; a second one racing it sees 256,
            // undoes its decrement and pools its block.
            if (Interlocked.Decrement(ref allocatedBlocks) + 1 > Volatile.Read(ref MaxBlocks))
            {
                FreedToSystem++;
                return;   // dropped: the collector frees it
            }
            Interlocked.Increment(ref allocatedBlocks);
        }
        while (true)
        {
            var head = Volatile.Read(ref firstBlock);
            block.nextBlock = head;
            if (Interlocked.CompareExchange(ref firstBlock, block, head) == head) return;
        }
    }

    /// <summary>
    /// Lowering the limit frees nothing by itself; it takes effect as queues return blocks.
    /// </summary>
    internal void SetMaxBlocks(int value) => Interlocked.Exchange(ref MaxBlocks, value);
}

public static class NativeQueueBlockPool
{
    static NativeQueueBlockPoolData? s_pool;
    public static NativeQueueBlockPoolData QueueBlockPool
    {
        get
        {
            // Racing threads may each build a pool, but only the first is stored, and the re-read
            // below gives them all that one.
            if (s_pool is null) Interlocked.CompareExchange(ref s_pool, new NativeQueueBlockPoolData(), null);
            return s_pool;
        }
    }
}

/// <summary>Shared state of one queue: its block list, read position and per-thread write blocks.</summary>
public sealed class NativeQueueData
{
    public const int IntsPerCacheLine = 16;
    internal NativeQueueBlockHeader? m_FirstBlock;
    internal NativeQueueBlockHeader? m_LastBlock;
    internal int m_ItemsPerBlock;
    /// <summary>
    /// Applies to m_FirstBlock alone and restarts at 0 when the head moves on.
    /// </summary>
    internal int m_CurrentReadIndexInBlock;
    // one entry per worker slot, a cache line or more apart
    internal readonly NativeQueueBlockHeader?[] m_CurrentWriteBlockTLS = new NativeQueueBlockHeader?[WorkerSlots.MaxSlots * IntsPerCacheLine];

    internal NativeQueueBlockHeader AllocateWriteBlockMT(NativeQueueBlockPoolData pool, int threadIndex)
    {
        ref var current = ref m_CurrentWriteBlockTLS[threadIndex * IntsPerCacheLine];
        if (current is not null && current.itemsInBlock != m_ItemsPerBlock) return current;
        var block = pool.AllocateBlock();
        block.nextBlock = null;
        // A pooled block still carries the item count of its last use.
        block.itemsInBlock = 0;
        // The swap gives each thread its own predecessor to link from, so no lock is needed. Until
        // that link is set the chain has a gap, which is why readers must wait for the writers.
        var previous = Interlocked.Exchange(ref m_LastBlock, block);
        if (previous is null) m_FirstBlock = block;
        else previous.nextBlock = block;
        current = block;
        return block;
    }

    internal void ForgetWriteBlock(NativeQueueBlockHeader block)
    {
        for (int i = 0; i < WorkerSlots.MaxSlots; i++)
            if (ReferenceEquals(m_CurrentWriteBlockTLS[i * IntsPerCacheLine], block)) m_CurrentWriteBlockTLS[i * IntsPerCacheLine] = null;
    }

    internal void ClearWriteBlocks() => Array.Clear(m_CurrentWriteBlockTLS);
}

/// <summary>
/// A queue of plain values in pooled 16 KiB blocks. Any number of workers may enqueue at once through
/// their own <see cref="Concurrent"/> slot; reading, clearing and disposing need all writers stopped.
/// </summary>
public struct NativeQueue<T> : IDisposable where T : unmanaged
{
    NativeQueueData? m_Buffer;
    readonly NativeQueueBlockPoolData m_QueuePool;
    readonly Allocator m_AllocatorLabel;

    public NativeQueue(Allocator label)
    {
        m_QueuePool = NativeQueueBlockPool.QueueBlockPool;
        m_AllocatorLabel = label;
        // 16,368 bytes remain for items: 4,092 ints, or 1,364 values of 12 bytes.
        m_Buffer = new NativeQueueData { m_ItemsPerBlock = (NativeQueueBlockPoolData.BlockSize - NativeQueueBlockHeader.HeaderSize) / Unsafe.SizeOf<T>() };
    }

    public readonly Allocator AllocatorLabel => m_AllocatorLabel;

    /// <summary>
    /// Set through any T, this changes the limit for queues of every type, as they share the pool.
    /// </summary>
    public static int PersistentMemoryBlockCount
    {
        get => NativeQueueBlockPool.QueueBlockPool.MaxBlocksKept;
        set => NativeQueueBlockPool.QueueBlockPool.SetMaxBlocks(value);
    }

    public static int MemoryBlockSize => NativeQueueBlockPoolData.BlockSize;

    public readonly bool IsCreated => m_Buffer is not null;
    /// <summary>Items that fit one block.</summary>
    public readonly int ItemsPerBlock => Buffer.m_ItemsPerBlock;

    readonly NativeQueueData Buffer => m_Buffer ?? throw new ObjectDisposedException(nameof(NativeQueue<T>));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Span<T> Items(NativeQueueBlockHeader block) => MemoryMarshal.Cast<byte, T>(block.Data.AsSpan(NativeQueueBlockHeader.HeaderSize));

    /// <summary>
    /// The item and its count are written without atomics, so this relies on one writer per slot at
    /// a time.
    /// </summary>
    internal static void EnqueueAt(NativeQueueData data, NativeQueueBlockPoolData pool, int threadIndex, T item)
    {
        var block = data.AllocateWriteBlockMT(pool, threadIndex);
        Items(block)[block.itemsInBlock] = item;
        block.itemsInBlock++;
    }

    public readonly void Enqueue(T item) => EnqueueAt(Buffer, m_QueuePool, 0, item);

    public readonly int Count
    {
        get
        {
            var d = Buffer;
            int count = 0;
            for (var b = d.m_FirstBlock; b is not null; b = b.nextBlock) count += b.itemsInBlock;
            // Items already read still count in the head block: blocks of 4,092 and 10 items with
            // 5 read give 4,097.
            return count - d.m_CurrentReadIndexInBlock;
        }
    }

    public readonly T Peek()
    {
        var d = Buffer;
        if (d.m_FirstBlock is null) throw new InvalidOperationException("Trying to peek from an empty queue");
        return Items(d.m_FirstBlock)[d.m_CurrentReadIndexInBlock];
    }

    public readonly bool TryDequeue(out T item)
    {
        var d = Buffer;
        var first = d.m_FirstBlock;
        if (first is null) { item = default; return false; }
        item = Items(first)[d.m_CurrentReadIndexInBlock++];
        // A block is released once its written items are read, full or not: with 3 items, the
        // third read moves the index to 3 and falls through.
        if (d.m_CurrentReadIndexInBlock < first.itemsInBlock) return true;
        d.m_CurrentReadIndexInBlock = 0;
        d.m_FirstBlock = first.nextBlock;
        // A tail left pointing at the released block would make the next write link behind it, and
        // m_FirstBlock would stay null.
        if (d.m_FirstBlock is null) d.m_LastBlock = null;
        // A partly filled block may still be some slot's write block; its next item would
        // otherwise land in a block the pool can give to another queue.
        d.ForgetWriteBlock(first);
        m_QueuePool.FreeBlock(first);
        return true;
    }

    public readonly T Dequeue()
    {
        if (!TryDequeue(out var item)) throw new InvalidOperationException("Trying to dequeue from an empty queue");
        return item;
    }

    public readonly void Clear()
    {
        var d = Buffer;
        var b = d.m_FirstBlock;
        while (b is not null)
        {
            // Read first, because FreeBlock may overwrite nextBlock with the pool's own link.
            var next = b.nextBlock;
            m_QueuePool.FreeBlock(b);
            b = next;
        }
        d.m_FirstBlock = null;
        d.m_LastBlock = null;
        d.m_CurrentReadIndexInBlock = 0;
        d.ClearWriteBlocks();
    }

    public void Dispose()
    {
        if (m_Buffer is null) return;
        Clear();
        m_Buffer = null;
    }

    public readonly Concurrent ToConcurrent() => new(Buffer, m_QueuePool, 0);

    /// <summary>The writer view for jobs; a thread index of 0 is replaced by the running worker's slot.</summary>
    public readonly struct Concurrent
    {
        readonly NativeQueueData m_Buffer;
        readonly NativeQueueBlockPoolData m_QueuePool;
        readonly int m_ThreadIndex;

        internal Concurrent(NativeQueueData buffer, NativeQueueBlockPoolData pool, int threadIndex)
        { m_Buffer = buffer; m_QueuePool = pool; m_ThreadIndex = threadIndex; }

        public Concurrent WithThreadIndex(int threadIndex) => new(m_Buffer, m_QueuePool, threadIndex);

        /// <summary>
        /// Slot 0 is left to the queue's own Enqueue, so that call and the workers fill separate
        /// blocks.
        /// </summary>
        public void Enqueue(T item) => EnqueueAt(m_Buffer, m_QueuePool, m_ThreadIndex != 0 ? m_ThreadIndex : WorkerSlots.Current, item);
    }
}
