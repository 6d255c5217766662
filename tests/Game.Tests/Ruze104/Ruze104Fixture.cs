using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.Ruze104;

/// <summary>Brings a booted game to the Ruze104 table, waiting for a bet, and the steps of a play.</summary>
internal static class Ruze104Fixture
{
    public static GameHarness OpenTable(int seed = 1, IPrefsStore? prefs = null)
    {
        var h = GameHarness.Boot(seed, prefs, o => o.Game = GameModes.Ruze104);
        StartFixture.LiftCover(h);
        h.RunUntil(Betting, 30, "the Ruze104 table to wait for a bet");
        return h;
    }

    public static GameObject Panel => UiMng.mng.GamePanels[GameModes.Ruze104]!;
    public static GmMngCmn TableMng => Panel.GetComponent<GmMngCmn>()!;
    public static GmMngRuze104 Mng => Panel.GetComponent<GmMngRuze104>()!;
    public static Ruze104Rules Rules => Mng.rules!;

    public static bool Betting() =>
        Panel is { activeInHierarchy: true } && !TableMng.initFlag && !CmnMng.processFlag && TableMng.FirstTimeFlag
        && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag && CmnMng.coverObj is { activeSelf: false };

    public static bool Playing() => DataMng.gmStartFlag && !CmnMng.processFlag;
    public static bool StageWaiting() => Rules is { StageCleared: true } && !CmnMng.processFlag;
    public static bool Result() => DataMng.gmOverFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag;
    public static bool Ready() => Playing() || StageWaiting() || Result();

    public static void Deal(GameHarness h, params string[] chips)
    {
        foreach (var c in chips)
        {
            h.Tap(c);
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
        h.Tap("DealBtn");
        h.RunUntil(Ready, 15, "the deal to end");
    }

    /// <summary>Raises and plays the card in <paramref name="slot"/>, then waits until the table takes input again.</summary>
    public static void Play(GameHarness h, int slot)
    {
        int chain = Rules.Chain;
        Assert.True(Rules.CanPlay(slot), $"slot {slot} cannot be played at chain {chain}");
        h.Tap("Cards" + slot);
        h.RunUntil(() => !CmnMng.processFlag, 3, "the card to rise");
        h.Tap("Cards" + slot);
        h.RunUntil(Ready, 10, "the play to settle");
        Assert.Equal(chain + 1, Rules.Chain);
    }

    /// <summary>Plays a <see cref="ThroughDeck"/> play to its end at chain 104, oldest hand card first, and waits for the result.</summary>
    public static void PlayThrough(GameHarness h)
    {
        for (int k = 0; !Rules.StageCleared; k++) Play(h, k % 5);
        h.RunUntil(StageWaiting, 5, "the stage button");
        h.Tap("DrawBtn");
        h.RunUntil(Playing, 10, "the second stage's deal");
        for (int k = 0; !DataMng.gmOverFlag; k++) Play(h, k % 5);
        h.RunUntil(Result, 10, "the result");
    }

    /// <summary>Card index of suit 1..4 (spade, heart, diamond, club) and number 1..13.</summary>
    public static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    /// <summary>
    /// A deck that plays through whole when the oldest hand card is always played: spades and hearts
    /// up by pairs, then clubs and diamonds down, each card matching the one before it.
    /// </summary>
    public static int[] ThroughDeck()
    {
        var order = new List<int> { C(1, 1) };
        for (int n = 1; n <= 13; n++)
        {
            bool up = n % 2 == 1; // S1 H1 H2 S2 S3 H3 ...
            if (n > 1) order.Add(up ? C(1, n) : C(2, n));
            order.Add(up ? C(2, n) : C(1, n));
        }
        order.Add(C(4, 13));
        order.Add(C(3, 13));
        for (int n = 12; n >= 1; n--)
        {
            bool d = (12 - n) % 2 == 0; // C13 D13 D12 C12 C11 D11 ...
            order.Add(d ? C(3, n) : C(4, n));
            order.Add(d ? C(4, n) : C(3, n));
        }
        return order.ToArray();
    }
}
