namespace Quorvale.Art.Tests;

public sealed class LruTests
{
    [Fact]
    public void EvictsTheLeastRecentlyUsedByCountAndByCost()
    {
        var lru = new Lru<string, int>(3, 100, v => v);
        lru.Add("a", 10); lru.Add("b", 10); lru.Add("c", 10);
        Assert.True(lru.TryGet("a", out _));      // a is now the most recent
        lru.Add("d", 10);                          // over the count: b goes
        Assert.False(lru.TryGet("b", out _));
        Assert.True(lru.TryGet("a", out _) && lru.TryGet("c", out _) && lru.TryGet("d", out _));

        lru.Add("big", 85);                        // over the cost: the oldest go until it fits
        Assert.True(lru.TryGet("big", out var big));
        Assert.Equal(85, big);
        Assert.Equal(2, lru.Count);

        lru.Add("huge", 500);                      // larger than the budget alone: kept, all else dropped
        Assert.Equal(1, lru.Count);
        Assert.True(lru.TryGet("huge", out _));
    }

    [Fact]
    public void ReplacingAKeyKeepsOneEntryAndItsNewCost()
    {
        var lru = new Lru<string, int>(10, 50, v => v);
        lru.Add("a", 40);
        lru.Add("a", 5);
        lru.Add("b", 40);
        Assert.Equal(2, lru.Count);
        Assert.True(lru.TryGet("a", out var a));
        Assert.Equal(5, a);
    }
}
