using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

/// <summary>Lent arrays come in power-of-two lengths and are lent again; each test uses element types of its own.</summary>
public class PooledArraysTests
{
    struct Cell { public int A; }
    readonly record struct Other(long A);
    struct Held { public object? Ref; public int N; }
    struct Reserved { public int A; }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(1000, 1024)]
    [InlineData(1 << 20, 1 << 20)]
    [InlineData((1 << 20) + 1, 1 << 21)]
    public void A_request_gets_the_next_power_of_two_and_a_returned_array_of_that_length_is_lent_again(int request, int length)
    {
        Assert.Equal(length, PooledArrays<Cell>.LengthFor(request));
        var first = PooledArrays<Cell>.Rent(request);
        Assert.Equal(length, first.Length);
        first[0] = new Cell { A = 7 };
        PooledArrays<Cell>.Return(first);
        Assert.Equal(1, PooledArrays<Cell>.KeptCount(request));
        // any request of the same length class takes it back, old contents and all
        var again = PooledArrays<Cell>.Rent(length / 2 + 1);
        Assert.Same(first, again);
        Assert.Equal(7, again[0].A);
        Assert.Equal(0, PooledArrays<Cell>.KeptCount(request));
    }

    [Fact]
    public void Only_arrays_of_its_lengths_are_kept_at_most_32_of_a_length_and_references_are_let_go()
    {
        // an array the pool never lent (not a power of two) is dropped, not lent for a shorter request
        PooledArrays<Other>.Return(new Other[100]);
        Assert.Equal(0, PooledArrays<Other>.KeptCount(100));
        Assert.Throws<ArgumentNullException>(() => PooledArrays<Other>.Return(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => PooledArrays<Other>.Rent(-1));

        var lent = Enumerable.Range(0, 40).Select(_ => PooledArrays<Other>.Rent(64)).ToList();
        Assert.Equal(40, lent.Distinct().Count());
        foreach (var a in lent) PooledArrays<Other>.Return(a);
        Assert.Equal(32, PooledArrays<Other>.KeptCount(64));

        var held = PooledArrays<Held>.Rent(20);
        var target = new object();
        held[3] = new Held { Ref = target, N = 5 };
        PooledArrays<Held>.Return(held);
        var back = PooledArrays<Held>.Rent(20);
        Assert.Same(held, back);
        Assert.Null(back[3].Ref);
    }

    [Fact]
    public void A_reserve_makes_cleared_arrays_up_to_its_count_and_later_tops_up_only_what_was_taken()
    {
        var dirty = PooledArrays<Reserved>.Rent(300);
        dirty.AsSpan().Fill(new Reserved { A = 9 });
        // what a user left in an array must not matter: the reserve's arrays are its own, cleared
        PooledArrays<Reserved>.Reserve(300, 5);
        Assert.Equal(5, PooledArrays<Reserved>.KeptCount(512));
        var taken = Enumerable.Range(0, 3).Select(_ => PooledArrays<Reserved>.Rent(400)).ToList();
        Assert.All(taken, a => Assert.True(a.Length == 512 && a.AsSpan().IndexOfAnyExcept(default(Reserved)) < 0));
        Assert.Equal(2, PooledArrays<Reserved>.KeptCount(512));

        PooledArrays<Reserved>.Reserve(512, 5);
        Assert.Equal(5, PooledArrays<Reserved>.KeptCount(512));
        PooledArrays<Reserved>.Reserve(512, 2);
        Assert.Equal(5, PooledArrays<Reserved>.KeptCount(512));
        // an array given back beyond the reserve is kept too
        PooledArrays<Reserved>.Return(dirty);
        Assert.Equal(6, PooledArrays<Reserved>.KeptCount(512));
    }
}
