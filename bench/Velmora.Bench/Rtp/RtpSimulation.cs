/*
 * Checks the published return to player of each listed game by simulation. Run builds a list of
 * cases, each with an engine, its published figure and a request, plays every case until the round
 * count or time cap is reached, and prints one line per case. Blackjack needs decisions during a
 * hand, so BlackjackRun plays it separately at the end. Both loops sum the squares of the
 * per-round return, from which TwoSigma gives the noise band to read the difference against. The
 * result is only printed: a large difference does not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Velmora.Bench.Rtp;

/// <summary>
/// Plays each game's outcome table millions of times through the real engines and prints the measured
/// return to player beside the published one. Usage: rtp [rounds per game, default 2,000,000] [seconds cap per game, default 20].
/// </summary>
public static class RtpSimulation
{
    /// <summary>
    /// A fixed seed makes a case repeat the same draws from run to run, though the time cap can
    /// still change how many rounds are played.
    /// </summary>
    private sealed class FastRandom(int seed) : IGameRandom
    {
        private readonly Random random = new(seed);
        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }

    public static int Run(long rounds, double capSeconds)
    {
        var cap = TimeSpan.FromSeconds(capSeconds);
        Console.WriteLine($"{"game",-28}{"rounds",12}{"published",12}{"measured",12}{"diff",9}{"±2σ",9}{"hit rate",10}");
        // The three roulette bets share 36/37 because the wheel has 37 pockets: 1 pocket paying
        // 36, 18 paying 2 and 12 paying 3 all give 36/37, about 97.30 %.
        var cases = new List<(string Name, IGameEngine Engine, double Published, Func<JsonObject> Request)>
        {
            ("slots (line bet 1)", GameEngines.Get("slots"), GameEngines.Get("slots").PublishedRtp, () => new JsonObject { ["lineBet"] = 1 }),
            ("roulette straight 17", GameEngines.Get("roulette"), 36.0 / 37, () => Bets(("straight", 17))),
            ("roulette red", GameEngines.Get("roulette"), 36.0 / 37, () => Bets(("red", 0))),
            ("roulette dozen 2", GameEngines.Get("roulette"), 36.0 / 37, () => Bets(("dozen", 2))),
            ("scratch card", GameEngines.Get("scratch"), GameEngines.Get("scratch").PublishedRtp, () => new JsonObject { ["bet"] = 10 }),
        };
        for (var picks = 1; picks <= KenoGame.MaxPicks; picks++)
        {
            // The requests are made after this loop has ended, and a for variable is shared by its
            // lambdas, so without the copy they would all see the final count. With p = 3 the
            // picks are 3, 6 and 9.
            var p = picks;
            cases.Add(($"keno {p} picks", GameEngines.Get("keno"), KenoGame.RtpFor(p),
                () => new JsonObject { ["bet"] = 10, ["picks"] = new JsonArray(Enumerable.Range(1, p).Select(n => (JsonNode?)(n * 3)).ToArray()) }));
        }
        var seed = 1;
        foreach (var (name, engine, published, request) in cases)
        {
            // Each case takes the next seed, and the one left over goes to blackjack, so no two
            // games share a sequence.
            var rng = new FastRandom(seed++);
            // Made once and reused for the whole case, which keeps the building of JSON out of the
            // loop.
            var template = request();
            long staked = 0, paid = 0, hits = 0, n = 0;
            double squares = 0;
            var clock = Stopwatch.StartNew();
            // The clock is read only when n is a multiple of 4096, to keep its cost out of the
            // rounds, so a case may run up to 4,095 rounds past the cap.
            while (n < rounds && (n % 4096 != 0 || clock.Elapsed < cap))
            {
                var result = engine.Play(template, rng);
                staked += result.Bet;
                paid += result.Win;
                if (result.Win > 0) hits++;
                // The cast prevents integer division, which would turn a return of 0.5 into 0.
                var ratio = result.Win / (double)result.Bet;
                squares += ratio * ratio;
                n++;
            }
            var measured = paid / (double)staked;
            Console.WriteLine($"{name,-28}{n,12:N0}{published * 100,11:F2}%{measured * 100,11:F2}%{(measured - published) * 100,8:+0.00;-0.00}%{TwoSigma(squares, measured, n),8:F2}%{hits * 100.0 / n,9:F2}%");
        }
        BlackjackRun(rounds, cap, seed);
        Console.WriteLine("Jackpot games add their pool's share of every stake (1-2 %) on top, paid back through jackpot wins.");
        return 0;
    }

    /// <summary>Blackjack hands played with the best decision in every position; RTP is per initial stake.</summary>
    private static void BlackjackRun(long rounds, TimeSpan cap, int seed)
    {
        var table = (BlackjackTable)GameEngines.Get("blackjack");
        var rng = new FastRandom(seed);
        // The best action is worked out once per position and then looked up. The key holds the
        // player's total, whether it is soft, whether the hand still has two cards, and the value
        // of the dealer's first card.
        var decisions = new Dictionary<(int, bool, int, int), string>();
        long initial = 0, net = 0, hits = 0, n = 0;
        double squares = 0;
        var clock = Stopwatch.StartNew();
        var deal = new JsonObject { ["action"] = "deal", ["bet"] = 10 };
        while (n < rounds && (n % 4096 != 0 || clock.Elapsed < cap))
        {
            // A null hand means the round is over, which can happen on the deal itself; the loop
            // below is then skipped.
            var r = table.Step(deal, null, rng, out var hand);
            long staked = r.Bet, paid = r.Win;
            while (hand is not null)
            {
                var player = hand["player"]!.AsArray().Select(c => c!.GetValue<int>()).ToList();
                var up = hand["dealer"]![0]!.GetValue<int>();
                var (total, soft) = BlackjackTable.Total(player);
                var key = (total, soft, player.Count == 2 ? 1 : 0, BlackjackTable.Value(up));
                if (!decisions.TryGetValue(key, out var action)) decisions[key] = action = BlackjackTable.Strategy.Best(player, up);
                // The current hand goes in and the next state comes out, so the loop ends when a
                // step gives back null.
                r = table.Step(new JsonObject { ["action"] = action }, hand, rng, out hand);
                // A decision can add to the stake, so bets and wins are summed over the whole
                // round.
                staked += r.Bet; paid += r.Win;
            }
            initial += 10; net += paid - staked;
            // Return per initial stake of 10. If a hand ends with 20 staked and 40 paid, the net
            // is 20 and the value is 1 + 20 / 10 = 3; losing 20 gives -1. The mean of these values
            // equals the measured figure below, as TwoSigma requires.
            var back = 1 + (paid - staked) / 10.0;
            squares += back * back;
            if (paid > staked) hits++;
            n++;
        }
        var measured = 1 + net / (double)initial;
        Console.WriteLine($"{"blackjack (best play)",-28}{n,12:N0}{table.PublishedRtp * 100,11:F2}%{measured * 100,11:F2}%{(measured - table.PublishedRtp) * 100,8:+0.00;-0.00}%{TwoSigma(squares, measured, n),8:F2}%{hits * 100.0 / n,9:F2}%");
    }

    /// <summary>Twice the standard error of the measured return, in percent: a diff inside it is noise.</summary>
    private static double TwoSigma(double squares, double mean, long n) => 200 * Math.Sqrt(Math.Max(0, squares / n - mean * mean) / n);

    /// <summary>
    /// Builds a roulette request in which every bet has an amount of 1.
    /// </summary>
    private static JsonObject Bets(params (string Type, int Value)[] bets) => new()
    {
        ["bets"] = new JsonArray(bets.Select(b => (JsonNode?)new JsonObject { ["type"] = b.Type, ["value"] = b.Value, ["amount"] = 1 }).ToArray()),
    };
}
