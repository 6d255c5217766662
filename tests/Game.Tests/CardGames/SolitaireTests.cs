using Quorvale.Engine;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;

namespace Quorvale.Game.Tests.CardGames;

public class SolitaireTests
{
    const int Mode = GameModes.Solitaire;

    [Fact]
    public void A_play_deals_five_and_a_discard_refills_from_the_deck()
    {
        var h = OpenTable(Mode);
        Deal(h, "Chip50");
        var rules = Solitaire.rules!;
        Assert.Equal(250, DataMng.Chips);
        Assert.Equal(47, DataMng.gmRemainCnt);
        Assert.Equal(rules.Talon[..5].ToArray().Select(i => DataMng.CardsKind[i]), TableOf(Mode).Hand);
        TapCard(h, 2);
        Assert.Equal(1, TableOf(Mode).Cards[2].GetComponent<GmCardMng>()!.cnt);
        TapCard(h, 2);
        Assert.Equal(DataMng.CardsKind[rules.Talon[5]], TableOf(Mode).Hand[2]);
        Assert.Equal(46, DataMng.gmRemainCnt);
        Assert.Equal("46", Solitaire.RemainText.text);
    }
}
