using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class SavesPerRoundTests
{
    /// <summary>A memory store that keeps which keys each save changed.</summary>
    sealed class CountingStore : IPrefsStore
    {
        readonly MemoryPrefsStore inner = new();
        public readonly List<string[]> Changed = new();
        public Dictionary<string, PrefValue> Load() => inner.Load();
        public bool Save(IReadOnlyDictionary<string, PrefValue> values)
        {
            var before = inner.Saved;
            Changed.Add(values.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key)
                .Concat(before.Keys.Where(k => !values.ContainsKey(k))).ToArray());
            return inner.Save(values);
        }
    }

    [Fact]
    public void A_round_whose_draw_keeps_the_dealt_hand_reaches_the_disk_once()
    {
        var store = new CountingStore();
        var h = GameHarness.Boot(3, store, o => o.Game = 0);
        Start.StartFixture.LiftCover(h);
        h.RunUntil(Betting, 30, "the table");
        Deal(h, "Chip10");
        Draw(h);
        int from = store.Changed.Count;
        const int Rounds = 6;
        for (int r = 0; r < Rounds; r++)
        {
            h.Tap("RetryBtn");
            h.RunUntil(Marking, 10, "the deal");
            Draw(h); // nothing marked: the hand stands as dealt
        }
        h.Advance(2);
        // One save a round: the last one's win, the next bet, its round and what its deal stands to pay.
        var saves = store.Changed.Skip(from).ToList();
        Assert.Equal(Rounds, saves.Count(c => c.Length > 0));
    }
}
