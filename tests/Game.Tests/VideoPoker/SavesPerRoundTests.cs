using Quorvale.Engine;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class SavesPerRoundTests(BackendFixture backend) : IClassFixture<BackendFixture>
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

    /// <summary>A wall clock that runs with the frames, a quarter of a second a frame, so the seconds of a save
    /// time change between the chip counter's opening save and its end, as they do in about every other round
    /// of the program.</summary>
    sealed class RunningClock : IClock
    {
        readonly DateTime start = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        public DateTime UtcNow => start.AddSeconds(Time.frameCount / 4.0);
        public DateTime Now => DateTime.SpecifyKind(UtcNow, DateTimeKind.Local);
    }

    /// <summary>Offline, and online with the in-process backend, whose push after every save stamps the save time;
    /// online, each round's save sends the user record once (the chip counter's closing save changes nothing and
    /// sends nothing).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_whose_draw_keeps_the_dealt_hand_reaches_the_disk_once(bool online)
    {
        var store = new CountingStore();
        GameHarness h;
        SettlingTransport? web = null;
        if (online)
        {
            (h, web) = OnlineHarness.Boot(backend.Url(), store, o =>
            {
                o.Game = 0;
                o.WallClock = new RunningClock();
            }, seed: 23);
            h.RunOnline(web, Betting, 60, "the table");
            DataMng.NoAdsFlag = true; // no interstitial between the rounds
        }
        else
        {
            h = GameHarness.Boot(3, store, o => o.Game = 0);
            Start.StartFixture.LiftCover(h);
            h.RunUntil(Betting, 30, "the table");
        }
        Deal(h, "Chip10");
        Draw(h);
        h.Advance(2);
        int from = store.Changed.Count;
        int pushedFrom = web?.To("/UserData").Count() ?? 0;
        const int Rounds = 6;
        for (int r = 0; r < Rounds; r++)
        {
            h.Tap("RetryBtn");
            h.RunUntil(Marking, 10, "the deal");
            Draw(h); // nothing marked: the hand stands as dealt
        }
        h.Advance(2);
        // One save a round: the last one's win, the next bet, its round and what its deal stands to pay.
        var saves = store.Changed.Skip(from).Where(c => c.Length > 0).ToList();
        Assert.True(saves.Count == Rounds, $"{saves.Count} saves in {Rounds} rounds: " + string.Join(" | ", saves.Select(c => string.Join(",", c))));
        if (web == null) return;
        web.WaitIdle();
        Assert.Equal(Rounds, web.To("/UserData").Count() - pushedFrom);
    }
}
