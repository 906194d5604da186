
namespace TunnelRun.Engine;

/// <summary>
/// Depth-first traversal stack: starts in caller-provided stack memory and moves to a pooled array when
/// full, so a query visits every node whatever the tree's shape. Dispose returns the pooled array.
/// </summary>
internal ref struct TraversalStack<T> where T : unmanaged
{
    Span<T> _items;
    T[]? _rented;
    int _count;

    public TraversalStack(Span<T> initial) { _items = initial; _rented = null; _count = 0; }

    public readonly int Count => _count;

    public void Push(T item)
    {
        if (_count == _items.Length) Grow();
        _items[_count++] = item;
    }

    public T Pop() => _items[--_count];

    void Grow()
    {
        var bigger = PooledArrays<T>.Rent(Math.Max(16, _items.Length * 2));
        _items[.._count].CopyTo(bigger);
        if (_rented is not null) PooledArrays<T>.Return(_rented);
        _rented = bigger;
        _items = bigger;
    }

    public void Dispose()
    {
        if (_rented is not null) { PooledArrays<T>.Return(_rented); _rented = null; }
    }
}
