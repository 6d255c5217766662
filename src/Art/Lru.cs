namespace Quorvale.Art;

/// <summary>A least-recently-used cache bounded by entry count and by a cost (bytes).</summary>
internal sealed class Lru<TKey, TValue> where TKey : notnull
{
    private readonly int _maxEntries;
    private readonly long _maxCost;
    /// <summary>
    /// Called once per Add. The result is stored in the node, so eviction subtracts exactly what
    /// was added even if the value's cost changes later.
    /// </summary>
    private readonly Func<TValue, long> _cost;
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Cost)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value, long Cost)> _order = new();
    private long _total;

    public Lru(int maxEntries, long maxCost, Func<TValue, long> cost)
    {
        _maxEntries = maxEntries; _maxCost = maxCost; _cost = cost;
    }

    public int Count => _map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            if (node != _order.First) { _order.Remove(node); _order.AddFirst(node); }
            value = node.Value.Value;
            return true;
        }
        // On a miss the value is only a default and must not be used.
        value = default!;
        return false;
    }

    /// <summary>Forgets every value (not disposed: a caller may still hold them).</summary>
    public void Clear()
    {
        _map.Clear();
        _order.Clear();
        _total = 0;
    }

    /// <summary>Adds a value; evicted values are dropped, not disposed: a caller may still hold them.</summary>
    public void Add(TKey key, TValue value)
    {
        // Replacing a key first removes its old node and cost, so neither is counted twice.
        if (_map.TryGetValue(key, out var old)) { _order.Remove(old); _total -= old.Value.Cost; _map.Remove(key); }
        long cost = _cost(value);
        _map[key] = _order.AddFirst((key, value, cost));
        _total += cost;
        // The newest entry stays even if it alone exceeds the budget. With a limit of 100, a value
        // costing 150 is kept until the next Add pushes it out.
        while (_order.Count > 1 && (_order.Count > _maxEntries || _total > _maxCost))
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            _total -= last.Value.Cost;
        }
    }
}
