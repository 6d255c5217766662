using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// Return to the player of the solitaire and memory tables, measured by playing the shipped rules
/// with named strategies, in parallel over every core.
///   --game solitaire|memory [--plays N] [--seed S] [--bet B] [--strategy NAME] [--ratios r0,..,r9]
///   [--bonus b0,..,bn] [--bets B,B] [--step S] [--rollout-plays N] [--samples N] (solitaire)
///   [--deck 52..54] [--places N] [--step S] [--bets B1,B2] [--rollouts N] [--exact T] [--inner N]
///   [--against NAME] [--against-rollouts N] [--against-exact T] (memory; without --bet or --bets it measures the bets that tell the table apart;
///   --exact is the turns left from which the deep player searches exactly, --inner the play-outs of
///   the player inside the nested one, and --against plays a second player on the same deals and
///   prints the difference of the two returns with its error bar)
/// --ratios, --bonus, --step, --deck and --places try a table before it is written into its table
/// file. The solitaire rollout players are slow: they play --rollout-plays (2,000) plays unless
/// --strategy names one and --plays is given.
/// </summary>
public static class Games
{
    /// <summary>Runs the game named by --game; false for video poker, which the program runs itself.</summary>
    public static bool Run(string[] args)
    {
        // A missing --game counts as video, and false goes back before any other option is parsed.
        string game = SimOptions.Value(args, "--game") ?? "video";
        if (game == "video") return false;
        long plays = SimOptions.Long(args, "--plays", 4_000_000);
        int seed = SimOptions.Int(args, "--seed", 1);
        string? only = SimOptions.Value(args, "--strategy");
        switch (game)
        {
            case "solitaire": Solitaire(args, plays, seed, only); break;
            case "memory": Memory(args, plays, seed, only); break;
            default: Console.Error.WriteLine($"unknown game \"{game}\": video, solitaire, memory, ruze104 or bingo"); Environment.ExitCode = 2; break;
        }
        // Also reached after an unknown game or a rejected bonus table, so true means the name was
        // dealt with here, not that plays were run.
        return true;
    }

    static void Solitaire(string[] args, long plays, int seed, string? only)
    {
        var ratio = Floats(args, "--ratios") ?? SolitaireTable.HandRatio.ToArray();
        var bonus = Floats(args, "--bonus") ?? SolitaireTable.BonusRatio.ToArray();
        int deck = Math.Clamp(SimOptions.Int(args, "--deck", SolitaireTable.RemainCnt), 52, 54);
        int step = Math.Max(1, SimOptions.Int(args, "--step", SolitaireTable.BetStep));
        int minBet = Math.Max(SolitaireTable.MinBetCnt, step);
        // The bets to measure: --bets 50,100 or --bet 50; by default the minimum bet and the 100 chip.
        var bets = SimOptions.Value(args, "--bets") is { } list
            ? list.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray()
            : SimOptions.Value(args, "--bet") is { } one ? [int.Parse(one, CultureInfo.InvariantCulture)] : new[] { minBet, 100 }.Distinct().ToArray();
        long slowPlays = SimOptions.Long(args, "--rollout-plays", 2_000);
        double? cardCost = SimOptions.Value(args, "--card-cost") is { } cost ? double.Parse(cost, CultureInfo.InvariantCulture) : null;
        int? samples = SimOptions.Value(args, "--samples") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : null;
        int maxHits = SolitaireRules.MaxHits(deck);
        if (bonus.Length < maxHits + 1)
        {
            Console.Error.WriteLine($"the bonus table needs {maxHits + 1} entries (0 to {maxHits} hits), not {bonus.Length}");
            Environment.ExitCode = 2;
            return;
        }
        Console.WriteLine($"Poker solitaire: deck of {deck} cards, minimum bet {minBet}, bet step {step}; pay ratios {string.Join(" ", ratio)}; bonus by hits {string.Join(" ", bonus)}");
        // Where every ratio times the step is whole, every bet (a multiple of the step) pays
        // exactly that share of itself: the return is the same at every bet.
        var broken = ratio.Concat(bonus).Where(r => Payout.Decimal(r) * step != decimal.Truncate(Payout.Decimal(r) * step)).ToArray();
        Console.WriteLine(broken.Length == 0
            ? $"every ratio x {step} is a whole number of chips: every bet the table takes (a multiple of {step}) returns the same share; the bets below show it"
            : $"ratios that do not pay whole chips at a step of {step}: {string.Join(" ", broken)}; the return differs from bet to bet, measure the worst one");
        foreach (int bet in bets)
            foreach (var player in SolitairePlayer.All(ratio, bonus, bet, cardCost, samples))
            {
                if (only is not null && only != player.Name) continue;
                long n2 = player.Block < Simulation.Block ? Math.Min(plays, slowPlays) : plays;
                if (only is not null && SimOptions.Value(args, "--plays") is not null) n2 = plays;
                var clock = Stopwatch.StartNew();
                var tally = PlaySolitaire(player, n2, seed, deck, ratio, bonus, bet);
                Report(player.Name, player.About, tally, bet, seed, clock.Elapsed);
                Console.WriteLine("  hits per play (share of plays):");
                Console.WriteLine("   " + string.Concat(Enumerable.Range(0, maxHits + 1).Select(k => $" {k}: {Pct(tally.Outcomes[k], tally.Plays)}")));
                Console.WriteLine($"  mean hits per play {tally.Hands.Sum() / (double)tally.Plays:0.000}; by hand (per play, share of the return):");
                for (int h = 0; h < 10; h++)
                    Console.WriteLine($"    {HandNumbers.Names[h],-20}{tally.Hands[h] / (double)tally.Plays,9:0.0000}{tally.Hands[h] * (double)Payout.Of(ratio[h], bet) / bet / tally.Plays * 100,9:0.00} %");
            }
    }

    static void Memory(string[] args, long plays, int seed, string? only)
    {
        var ratio = Floats(args, "--ratios") ?? MemoryTable.HandRatio.ToArray();
        int deck = Math.Clamp(SimOptions.Int(args, "--deck", MemoryTable.RemainCnt), 52, 54);
        int places = SimOptions.Int(args, "--places", MemoryTable.CardPlaces);
        int step = Math.Max(1, SimOptions.Int(args, "--step", MemoryTable.BetStep));
        int rollouts = SimOptions.Int(args, "--rollouts", MemoryRollout.DefaultPlayOuts);
        bool given = SimOptions.Value(args, "--plays") is not null;
        Console.WriteLine($"Memory: {places} card places from a deck of {deck} cards, {MemoryRules.Turns} turns; pay ratios {string.Join(" ", ratio)}; bet step {step}, minimum bet {MemoryTable.MinBetCnt}");

        // Where every ratio times the step is a whole number, every bet (a multiple of the step)
        // pays exactly its share of the table, so one bet speaks for all; else the bets that round
        // differently are measured one by one.
        var odd = Enumerable.Range(0, 10).Where(h => Payout.Decimal(ratio[h]) * step % 1 != 0).ToArray();
        int[] bets;
        if (odd.Length == 0)
        {
            Console.WriteLine($"every ratio × {step} is a whole number: every bet a player can place pays the same share, shown at bets {step} and {5 * step}");
            bets = new[] { step, 5 * step };
        }
        else
        {
            Console.WriteLine($"ratio × {step} is not whole for {string.Join(", ", odd.Select(h => HandNumbers.Names[h]))}: the bets round differently");
            bets = new[] { 1, 2, 3, 5, 10, 50, 100 }.Where(b => b % step == 0).ToArray();
            if (bets.Length == 0) bets = new[] { step };
        }
        if (SimOptions.Value(args, "--bet") is not null) bets = new[] { SimOptions.Int(args, "--bet", 10) };
        else if (SimOptions.Value(args, "--bets") is { } list) bets = list.Split(',').Select(b => int.Parse(b, CultureInfo.InvariantCulture)).ToArray();

        int exact = SimOptions.Int(args, "--exact", MemoryDeep.DefaultExactTurns);
        int inner = SimOptions.Int(args, "--inner", 50);
        MemoryPlayer Named(string name, int playOuts, int exact) => name switch
        {
            "deep" => new MemoryDeep(playOuts, exact),
            "nested" => new MemoryNested(playOuts, inner),
            _ => MemoryPlayer.All(playOuts).SingleOrDefault(p => p.Name == name)
                ?? throw new ArgumentException($"unknown memory player \"{name}\""),
        };
        if (SimOptions.Value(args, "--against") is { } against && only is not null)
        {
            var a = Named(only, rollouts, exact);
            var b = Named(against, SimOptions.Int(args, "--against-rollouts", rollouts), SimOptions.Int(args, "--against-exact", exact));
            foreach (int bet in bets)
            {
                var clock = Stopwatch.StartNew();
                var (ra, rb, diff, hw) = PairMemory(a, b, given ? plays : Math.Min(a.DefaultPlays, b.DefaultPlays), seed, places, deck, ratio, bet);
                Console.WriteLine($"{a.Name} ({a.About}) against {b.Name} ({b.About}), bet {bet}, seed {seed}, {clock.Elapsed.TotalSeconds:0.0} s:");
                Console.WriteLine($"  {ra * 100:0.00} % against {rb * 100:0.00} %: difference {diff * 100:0.00} % ± {hw * 100:0.00} % (95 %, same deals)");
            }
            return;
        }
        var players = only is "deep" or "nested" ? new[] { Named(only, rollouts, exact) } : MemoryPlayer.All(rollouts);
        foreach (var player in players)
        {
            if (only is not null && only != player.Name) continue;
            long n = given ? plays : player.DefaultPlays;
            double worst = double.NegativeInfinity;
            int worstBet = 0;
            foreach (int bet in bets)
            {
                var clock = Stopwatch.StartNew();
                var tally = PlayMemory(player, n, seed, places, deck, ratio, bet);
                Report(player.Name, player.About, tally, bet, seed, clock.Elapsed);
                var (rtp, _) = tally.Rtp(bet);
                if (rtp > worst) { worst = rtp; worstBet = bet; }
                Console.WriteLine("  final hand (share of plays, share of the return):");
                for (int h = 0; h <= 10; h++)
                {
                    string name = h < 10 ? HandNumbers.Names[h] : "NoPair";
                    double pays = h < 10 ? Payout.Of(ratio[h], bet) / (double)bet : 0;
                    Console.WriteLine($"    {name,-20}{Pct(tally.Outcomes[h], tally.Plays),10}{tally.Outcomes[h] * pays / tally.Plays * 100,9:0.00} %");
                }
            }
            if (bets.Length > 1) Console.WriteLine($"  worst bet for the house under {player.Name}: {worstBet} ({worst * 100:0.00} %)");
        }
    }

    /// <summary>Seeded solitaire plays of one player; outcomes are the hits per play.</summary>
    public static Tally PlaySolitaire(SolitairePlayer player, long plays, int seed, int deck, IReadOnlyList<float> ratio, IReadOnlyList<float> bonus, int bet)
    {
        _ = FastHands.Names;
        return Simulation.Run(plays, seed, SolitaireRules.MaxHits(deck) + 1, (rng, t) =>
        {
            var play = new SolitaireRules(deck, rng);
            player.Play(play, rng);
            t.Add(SolitaireRules.Pay(play.HitCnts, ratio, bonus, bet), bet, play.HitCnts[SolitaireRules.TotalHits]);
            for (int h = 0; h < 10; h++) t.Hands[h] += play.HitCnts[h];
        }, player.Block);
    }

    /// <summary>Seeded memory plays of one player; outcomes are the final hand numbers.</summary>
    public static Tally PlayMemory(MemoryPlayer player, long plays, int seed, int places, int deck, IReadOnlyList<float> ratio, int bet)
    {
        _ = FastHands.Names;
        var pays = MemoryPlayer.Pays(ratio, bet);
        return Simulation.Run(plays, seed, 11, (rng, t) =>
        {
            var play = new MemoryRules(places, deck, rng);
            // The player draws from a generator of its own, so every player meets the same deals.
            player.Play(play, pays, new Rng(rng.Range(0, int.MaxValue)));
            int h = play.HandNo();
            t.Add(play.Pay(ratio, bet), bet, h);
            t.Hands[h]++;
        }, MemoryPlayer.Block);
    }

    /// <summary>
    /// Two players on the same seeded deals (those <see cref="PlayMemory"/> deals): the return of
    /// each and the mean difference per play with its 95 % half-width, which the shared deals make
    /// far narrower than either return's.
    /// </summary>
    public static (double A, double B, double Diff, double HalfWidth) PairMemory(MemoryPlayer a, MemoryPlayer b, long plays, int seed, int places, int deck, IReadOnlyList<float> ratio, int bet)
    {
        _ = FastHands.Names;
        var pays = MemoryPlayer.Pays(ratio, bet);
        long blocks = (plays + MemoryPlayer.Block - 1) / MemoryPlayer.Block;
        double sa = 0, sb = 0, sd = 0, sdd = 0;
        object gate = new();
        Parallel.For(0L, blocks, blk =>
        {
            var rng = Simulation.BlockRng(seed, blk);
            double la = 0, lb = 0, ld = 0, ldd = 0;
            long n = Math.Min(MemoryPlayer.Block, plays - blk * MemoryPlayer.Block);
            for (long i = 0; i < n; i++)
            {
                var talon = SolitaireRules.Shuffle(deck, rng);
                int playerSeed = rng.Range(0, int.MaxValue);
                var pa = new MemoryRules(places, talon);
                a.Play(pa, pays, new Rng(playerSeed));
                var pb = new MemoryRules(places, talon);
                b.Play(pb, pays, new Rng(playerSeed));
                double wa = pa.Pay(ratio, bet) / (double)bet, wb = pb.Pay(ratio, bet) / (double)bet;
                la += wa; lb += wb; ld += wa - wb; ldd += (wa - wb) * (wa - wb);
            }
            lock (gate) { sa += la; sb += lb; sd += ld; sdd += ldd; }
        });
        double mean = sd / plays, var = Math.Max(0, sdd / plays - mean * mean);
        return (sa / plays, sb / plays, mean, 1.96 * Math.Sqrt(var / plays));
    }

    static void Report(string name, string about, Tally t, int bet, int seed, TimeSpan took)
    {
        var (rtp, hw) = t.Rtp(bet);
        Console.WriteLine();
        Console.WriteLine($"strategy {name}: {about}");
        // Plays over minutes: 4,000,000 in 30 s is 8.00 M a minute.
        Console.WriteLine($"  {t.Plays:N0} plays (seed {seed}, bet {bet}) in {took.TotalSeconds:0.0} s, {t.Plays / took.TotalMinutes / 1e6:0.00} M plays a minute on {Environment.ProcessorCount} cores");
        Console.WriteLine($"  return {rtp * 100:0.00} % ± {hw * 100:0.00} % (95 %); plays that win {Pct(t.Wins, t.Plays)}, that pay at least the bet {Pct(t.PaidBack, t.Plays)}");
    }

    /// <summary>
    /// The 100.0 forces floating-point division: 1 of 8 gives 12.500 %, where whole numbers would
    /// lose the fraction.
    /// </summary>
    static string Pct(long n, long of) => $"{n * 100.0 / of:0.000} %";

    /// <summary>
    /// Null when the option is absent, which lets callers fall back to the table. The length is not
    /// checked here; the reports read ratios 0 to 9, so --ratios needs ten values.
    /// </summary>
    static float[]? Floats(string[] args, string name) =>
        SimOptions.Value(args, name)?.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}
