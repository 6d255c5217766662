using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Game;
using Quorvale.Rtp;

// Return to the player of the video-poker table: the exact figure under the best hold, then a
// simulation of rounds dealt by the game's own deck rules as a check, with its error bar.
//   dotnet run -c Release --project tools/Rtp -- [--rounds N] [--seed S] [--bet B] [--ratios r0,..,r9] [--deck 52..54]
// The other games: --game solitaire|memory (see Games.cs for their options); --game video is the default.

if (Games.Run(args)) return;

// Ruze104 and bingo have their own simulators (--game ruze104|bingo).
switch (Array.IndexOf(args, "--game") is int g && g >= 0 && g + 1 < args.Length ? args[g + 1] : null)
{
    case "ruze104": Ruze104Sim.Run(args); return;
    case "bingo": BingoSim.Run(args); return;
}

long rounds = 1_000_000;
int seed = 1;
int bet = 10;
float[]? trial = null;
int deckTrial = VideoPokerTable.RemainCnt;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--rounds") rounds = long.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--seed") seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--bet") bet = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--deck") deckTrial = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--ratios") trial = args[++i].Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}

// --ratios and --deck let a designer try a pay table or a deck size before writing them into VideoPokerTable.
IReadOnlyList<float> ratio = trial is { Length: 10 } ? trial : VideoPokerTable.HandRatio;
int size = Math.Clamp(deckTrial, 52, 54);
var clock = Stopwatch.StartNew();
Console.WriteLine($"Video poker: deck of {size} cards one round in five, 52 otherwise; pay ratios {string.Join(" ", ratio)}");

byte[] names = PayTable.NameAllHands();
var plain = new PayTable.Deck(52, names);
var own = size == 52 ? plain : new PayTable.Deck(size, names);
var strategy = new Strategy(plain, own, ratio);
Console.WriteLine($"tables built in {clock.Elapsed.TotalSeconds:0.0} s");

var exact = strategy.ExactReturn(out double[] freq);
Console.WriteLine();
Console.WriteLine($"Exact return under the best hold: {exact * 100:0.000} %");
Console.WriteLine("  (the player cannot tell the two decks apart unless a joker shows; the hold weighs both)");
Console.WriteLine($"{"hand",-20}{"ratio",8}{"chance",12}{"return",10}");
for (int h = 0; h <= 10; h++)
{
    string name = h < 10 ? HandNumbers.Names[h] : "NoPair";
    double r = h < 10 ? ratio[h] : 0;
    Console.WriteLine($"{name,-20}{r,8}{freq[h] * 100,11:0.0000}%{freq[h] * r * 100,9:0.000}%");
}
Console.WriteLine($"({clock.Elapsed.TotalSeconds:0.0} s)");

// The simulation deals exactly as a round of the game does and pays round(ratio × bet).
var rng = new Rng(seed);
double sum = 0, sumSq = 0;
var hand = new string[5];
var codes = CardCodes.Build();
for (long n = 0; n < rounds; n++)
{
    int[] talon = VideoDeck.Shuffle(size, rng);
    int hold = strategy.BestHold(talon.AsSpan(0, 5));
    int next = 5;
    for (int slot = 0; slot < 5; slot++)
        hand[slot] = codes[(hold & (1 << slot)) != 0 ? talon[slot] : talon[next++]];
    HandMng.HandCheck(hand);
    int h = HandNumbers.Of(HandMng.rank);
    double won = h < 10 ? Payout.Of(ratio[h], bet) / (double)bet : 0;
    sum += won;
    sumSq += won * won;
}
double mean = sum / rounds;
double se = Math.Sqrt(Math.Max(0, sumSq / rounds - mean * mean) / rounds);
Console.WriteLine();
Console.WriteLine($"Simulated {rounds:N0} rounds (seed {seed}, bet {bet}): return {mean * 100:0.00} % ± {1.96 * se * 100:0.00} % (95 %)");
Console.WriteLine($"({clock.Elapsed.TotalSeconds:0.0} s)");
