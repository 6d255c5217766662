using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>The hand evaluator over random five-card hands from a 54-card deck (jokers included).
/// Target: at least 5 million hands a second on one core (a mean of at most 200 ns a hand).</summary>
[MemoryDiagnoser]
[InProcess]
public class HandBench
{
    const int Hands = 4096;
    string[][] hands = [];
    byte[] indices = [];

    [GlobalSetup]
    public void Setup()
    {
        var codes = CardCodes.Build();
        var rng = new Rng(42);
        var deck = Enumerable.Range(0, CardCodes.DeckSize).ToArray();
        hands = new string[Hands][];
        for (int h = 0; h < Hands; h++)
        {
            rng.Shuffle(deck);
            hands[h] = deck.Take(5).Select(i => codes[i]).ToArray();
        }
        indices = hands.SelectMany(h => h.Select((code, i) => (byte)Array.IndexOf(codes, code))).ToArray();
    }

    /// <summary>One operation is one hand.</summary>
    [Benchmark(OperationsPerInvoke = Hands)]
    public string HandCheck()
    {
        string last = "";
        foreach (var hand in hands)
        {
            HandMng.HandCheck(hand);
            last = HandMng.rank;
        }
        return last;
    }

    /// <summary>The index form that the exact hint and the tools use; one operation is one hand.</summary>
    [Benchmark(OperationsPerInvoke = Hands)]
    public int Number()
    {
        int sum = 0;
        var x = indices;
        for (int i = 0; i + 4 < x.Length; i += 5)
            sum += HandMng.Number(x[i], x[i + 1], x[i + 2], x[i + 3], x[i + 4]);
        return sum;
    }
}
