using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Game;
using Quorvale.Rtp;

// Return to the player of the video-poker table: the exact figure under the best hold at every bet
// asked for (the rounding of round(ratio × bet) changes what a hand pays per chip, and so the best
// hold), a naive player beside it, then a simulation of rounds dealt by the game's own deck rules as
// a check, with its error bar.
//   dotnet run -c Release --project tools/Rtp -- [--rounds N] [--seed S] [--bet B] [--bets b1,b2,..]
//       [--ratios r0,..,r9] [--deck 52..54]
// The other games: --game solitaire|memory|ruze104|bingo (see Games.cs, Ruze104Sim.cs and BingoSim.cs for
// their options); --game video is the default. --game NAME --table-json prints the shipped table.
//   --hint "CARDS" prints every hold of five card codes with its exact return per chip (HintCmd.cs).

string gameName = SimOptions.Value(args, "--game") ?? "video";
// --hint "CARDS": the table's exact hint for five card codes, every hold best first.
if (gameName == "video" && SimOptions.Value(args, "--hint") is { } hintCards)
{
    Environment.ExitCode = HintCmd.Run(hintCards, args, Console.Out, Console.Error);
    return;
}
if (args.Contains("--table-json"))
{
    if (TableJson.Of(gameName) is { } json) Console.WriteLine(json);
    else
    {
        Console.Error.WriteLine($"unknown game \"{gameName}\": video, solitaire, memory, ruze104 or bingo");
        Environment.ExitCode = 2;
    }
    return;
}

// Ruze104 and bingo have their own simulators (--game ruze104|bingo).
switch (gameName)
{
    case "ruze104": Ruze104Sim.Run(args); return;
    case "bingo": BingoSim.Run(args); return;
}

if (Games.Run(args)) return;

long rounds = SimOptions.Long(args, "--rounds", 1_000_000);
int seed = SimOptions.Int(args, "--seed", 1);
int step = VideoPokerTable.BetStep;
int bet = SimOptions.Int(args, "--bet", Math.Max(step, Math.Max(10, VideoPokerTable.MinBetCnt)));
// --ratios and --deck let a designer try a pay table or a deck size before writing them into VideoPokerTable.
IReadOnlyList<float> ratio = SimOptions.Ratios(args, "--ratios", VideoPokerTable.HandRatio);
int size = Math.Clamp(SimOptions.Int(args, "--deck", VideoPokerTable.RemainCnt), 52, 54);
// The bets to judge: the chips of the betting panel, the step and the minimum bet, with the bets the
// step rules out shown as what they would return.
int[] bets = SimOptions.Value(args, "--bets") is { } list
    ? list.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray()
    : VideoPokerTable.BetChips.Append(step).Append(VideoPokerTable.MinBetCnt).Append(bet).Where(b => b > 0).Distinct().Order().ToArray();

var clock = Stopwatch.StartNew();
Console.WriteLine($"Video poker: deck of {size} cards one round in five, 52 otherwise; pay ratios {string.Join(" ", ratio.Select(r => r.ToString(CultureInfo.InvariantCulture)))}");
Console.WriteLine($"Bets: multiples of {step}, at least {Math.Max(step, VideoPokerTable.MinBetCnt)}");
var whole = Enumerable.Range(0, 10).Where(h => Payout.Decimal(ratio[h]) * step % 1 != 0).ToArray();
Console.WriteLine(whole.Length == 0
    ? $"Every ratio times the step {step} is a whole number of chips: every bet the table allows pays the same share, so one exact figure holds for all of them."
    : $"Ratios that do not pay whole chips at the step {step}: {string.Join(", ", whole.Select(h => HandNumbers.Names[h]))}; the return differs by bet.");

byte[] names = VideoPokerPayTable.NameAllHands();
var plain = new VideoPokerPayTable.Deck(52, names);
var own = size == 52 ? plain : new VideoPokerPayTable.Deck(size, names);
Console.WriteLine($"tables built in {clock.Elapsed.TotalSeconds:0.0} s");

// What every hand pays per chip at a bet, after rounding.
float[] PerChip(int b) => ratio.Select(r => (float)(Payout.Exact(r, b) / (double)b)).ToArray();

Console.WriteLine();
Console.WriteLine("Exact return by bet (best hold for that bet's payouts; naive: keep a straight or better, else the repeated numbers and jokers)");
Console.WriteLine($"{"bet",8}{"allowed",9}{"best hold",12}{"naive",10}");
var cache = new Dictionary<string, (double best, double naive)>();
foreach (int b in bets)
{
    var perChip = PerChip(b);
    string key = string.Join(",", perChip);
    if (!cache.TryGetValue(key, out var r))
    {
        r = (new VideoPokerStrategy(plain, own, perChip).ExactReturn(out _), new VideoPokerStrategy(plain, own, perChip, naive: true).ExactReturn(out _));
        cache[key] = r;
    }
    bool allowed = b % step == 0 && b >= VideoPokerTable.MinBetCnt;
    Console.WriteLine($"{b,8}{(allowed ? "yes" : "no"),9}{r.best * 100,11:0.000}%{r.naive * 100,9:0.000}%");
}

var strategy = new VideoPokerStrategy(plain, own, PerChip(bet));
var exact = strategy.ExactReturn(out double[] freq);
Console.WriteLine();
Console.WriteLine($"Exact return under the best hold at bet {bet}: {exact * 100:0.000} %");
Console.WriteLine("  (the player cannot tell the two decks apart unless a joker shows; the hold weighs both)");
Console.WriteLine($"{"hand",-20}{"ratio",8}{"chance",12}{"return",10}");
var paid = PerChip(bet);
for (int h = 0; h <= 10; h++)
{
    string name = h < 10 ? HandNumbers.Names[h] : "NoPair";
    double r = h < 10 ? ratio[h] : 0;
    double pays = h < 10 ? paid[h] : 0;
    Console.WriteLine($"{name,-20}{r,8}{freq[h] * 100,11:0.0000}%{freq[h] * pays * 100,9:0.000}%");
}
Console.WriteLine($"({clock.Elapsed.TotalSeconds:0.0} s)");

// The simulation plays the game's own rules of a round and pays round(ratio × bet). It runs on
// every core in the seeded blocks of Simulation.Run, so a seed gives the same figure on any machine.
var sim = Stopwatch.StartNew();
var tally = Simulation.Run(rounds, seed, 11, (rng, t) =>
{
    var round = new VideoPokerRules(size, rng);
    round.Deal();
    round.MarkAll(~strategy.BestHold(round.Cards) & 0b11111);
    round.Draw();
    t.Add(round.Payout(ratio, bet), bet, round.HandNo);
});
double sum = tally.Won / (double)bet, sumSq = tally.WonSq;
double mean = sum / rounds;
double se = Math.Sqrt(Math.Max(0, sumSq / rounds - mean * mean) / rounds);
Console.WriteLine();
Console.WriteLine($"Simulated {rounds:N0} rounds (seed {seed}, bet {bet}) on {Environment.ProcessorCount} cores in {sim.Elapsed.TotalSeconds:0.0} s ({rounds / Math.Max(1e-9, sim.Elapsed.TotalMinutes) / 1e6:0.0} M rounds a minute): return {mean * 100:0.00} % ± {1.96 * se * 100:0.00} % (95 %)");
Console.WriteLine($"({clock.Elapsed.TotalSeconds:0.0} s)");
