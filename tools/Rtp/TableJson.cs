/*
 * Builds one indented JSON object per game and returns it as a string. Of picks the game's branch
 * and hands Write a callback; Write opens the root object, runs the callback on its writer, closes
 * the object and decodes the bytes. Each callback calls Common first for the fields the games
 * share, then adds the game's own properties, so these land side by side at the root.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// The shipped table of a game as JSON (--game NAME --table-json): every pay ratio and bonus ratio,
/// the deck, the game's own counts (places, turns, calls, levels), the minimum bet, the bet step and
/// the chips of the betting panel, read from the same table classes the game plays, so an outside
/// audit works from exactly what ships.
/// </summary>
public static class TableJson
{
    /// <summary>The chip buttons of every betting panel.</summary>
    static readonly int[] Chips = VideoPokerTable.BetChips.ToArray();

    /// <summary>
    /// The match is exact and case-sensitive; any other name yields null instead of an exception,
    /// so the caller has to handle null.
    /// </summary>
    public static string? Of(string game) => game switch
    {
        "video" => Write(w =>
        {
            // The empty list passed for the bonus still produces a bonusRatio property, as an
            // empty array, so readers find the same shared keys for every game.
            Common(w, "video", VideoPokerTable.RemainCnt, VideoPokerTable.MinBetCnt, VideoPokerTable.BetStep, VideoPokerTable.HandRatio, []);
            // This share and the wording of deckRule below are literals, not read from
            // VideoPokerTable, so they must be changed together with the dealing rule.
            w.WriteNumber("plainDeckShare", 0.8);
            w.WriteString("deckRule", "eight rounds in ten deal a plain 52-card deck, the others deckSize cards");
        }),
        "solitaire" => Write(w =>
        {
            Common(w, "solitaire", SolitaireTable.RemainCnt, SolitaireTable.MinBetCnt, SolitaireTable.BetStep, SolitaireTable.HandRatio, SolitaireTable.BonusRatio);
            w.WriteNumber("slots", SolitaireRules.Slots);
            w.WriteNumber("maxHits", SolitaireRules.MaxHits(SolitaireTable.RemainCnt));
            w.WriteString("bonusIndex", "total hits of the play, 0 to maxHits");
        }),
        "ruze104" => Write(w =>
        {
            Common(w, "ruze104", Ruze104Table.RemainCnt, Ruze104Table.MinBetCnt, Ruze104Table.BetStep, Ruze104Table.HandRatio, Ruze104Table.BonusRatio);
            w.WriteNumber("slots", Ruze104Rules.Slots);
            w.WriteNumber("maxChain", Ruze104Rules.MaxChain);
            w.WriteStartArray("bonusChains");
            // Runs over the length of BonusRatio so that bonusChains[i] lines up with
            // bonusRatio[i].
            for (int l = 0; l < Ruze104Table.BonusRatio.Count; l++) w.WriteNumberValue(Ruze104Rules.ChainOfLevel(l));
            w.WriteEndArray();
            w.WriteString("bonusIndex", "the level of the chain reached; bonusChains[i] is the chain that reaches level i");
        }),
        "bingo" => Write(w =>
        {
            Common(w, "bingo", BingoTable.RemainCnt, BingoTable.MinBetCnt, BingoTable.BetStep, BingoTable.HandRatio, BingoTable.BonusRatio);
            w.WriteNumber("cells", BingoRules.Cells);
            w.WriteNumber("calls", BingoRules.Calls);
            w.WriteNumber("lines", BingoRules.LineCount);
            w.WriteStartArray("bonusByLines");
            // The bound is inclusive because zero lines is a case too: the array holds LineCount +
            // 1 entries, and its position is the line count.
            for (int n = 0; n <= BingoRules.LineCount; n++) w.WriteNumberValue(BingoRules.BonusIndex(n));
            w.WriteEndArray();
            w.WriteString("bonusIndex", "bonusByLines[n] is the entry paid for n completed lines (-1: none)");
        }),
        "memory" => Write(w =>
        {
            Common(w, "memory", MemoryTable.RemainCnt, MemoryTable.MinBetCnt, MemoryTable.BetStep, MemoryTable.HandRatio, []);
            w.WriteNumber("places", MemoryTable.CardPlaces);
            w.WriteNumber("turns", MemoryRules.Turns);
            w.WriteNumber("handSize", MemoryRules.HandSize);
        }),
        _ => null,
    };

    static void Common(Utf8JsonWriter w, string game, int deck, int minBet, int step, IReadOnlyList<float> hands, IReadOnlyList<float> bonus)
    {
        w.WriteString("game", game);
        w.WriteNumber("deckSize", deck);
        // Cards beyond 52 count as jokers: a deck of 54 gives 2, while 52 or fewer gives 0 rather
        // than a negative number.
        w.WriteNumber("jokers", Math.Max(0, deck - 52));
        w.WriteNumber("minBet", minBet);
        w.WriteNumber("betStep", step);
        w.WriteStartArray("chips");
        foreach (int c in Chips) w.WriteNumberValue(c);
        w.WriteEndArray();
        w.WriteString("payout", "round(ratio * bet), halves to the even neighbour, the ratio taken as the decimal written here");
        w.WriteStartObject("handRatio");
        // Names and ratios are paired by position, so the ratio list must follow the order of
        // HandNumbers.Names and be no longer than it.
        for (int h = 0; h < hands.Count; h++) w.WriteNumber(HandNumbers.Names[h], Payout.Decimal(hands[h]));
        w.WriteEndObject();
        w.WriteStartArray("bonusRatio");
        foreach (float r in bonus) w.WriteNumberValue(Payout.Decimal(r));
        w.WriteEndArray();
    }

    static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so its using block must end, which flushes it, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
