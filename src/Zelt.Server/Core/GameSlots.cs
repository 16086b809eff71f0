using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>
/// Five reels, three rows, ten fixed lines paying left to right from three of a kind.
/// Symbol 7 is the crown: five crowns on a line also win the jackpot on jackpot games.
/// </summary>
public sealed class SlotMachine : IGameEngine
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int Crown = 7;

    /// <summary>Copies of each symbol on every reel (strip length 32).</summary>
    private static readonly int[] SymbolCounts = [7, 6, 5, 5, 4, 3, 1, 1];

    /// <summary>Pay per line bet for 3, 4 and 5 of a kind, by symbol.</summary>
    public static readonly int[][] Pays =
    [
        [12, 30, 120], [16, 50, 200], [24, 60, 250], [32, 100, 400],
        [50, 150, 600], [70, 250, 1200], [150, 600, 3000], [300, 1500, 5000],
    ];

    /// <summary>Row index per reel for each line.</summary>
    public static readonly int[][] Lines =
    [
        [1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2], [0, 1, 2, 1, 0], [2, 1, 0, 1, 2],
        [0, 0, 1, 2, 2], [2, 2, 1, 0, 0], [1, 0, 0, 0, 1], [1, 2, 2, 2, 1], [0, 1, 1, 1, 0],
    ];

    public static readonly long[] LineBets = [1, 2, 5, 10, 20, 50, 100];

    /// <summary>The reel strips: a fixed arrangement of <see cref="SymbolCounts"/> per reel.</summary>
    public static readonly int[][] Strips = BuildStrips();

    public string Name => "slots";
    public double PublishedRtp { get; } = ComputeRtp();

    private static int[][] BuildStrips()
    {
        var strips = new int[Reels][];
        for (var r = 0; r < Reels; r++)
        {
            var strip = SymbolCounts.SelectMany((count, symbol) => Enumerable.Repeat(symbol, count)).ToArray();
            // Layout only (not outcomes): a fixed shuffle so every reel looks different.
            new Random(7919 * (r + 1)).Shuffle(strip);
            strips[r] = strip;
        }
        return strips;
    }

    /// <summary>
    /// Each line cell is uniform over its reel's strip and reels are independent, so the return of
    /// one line is the sum over symbols and run lengths of P(run of exactly k) × pay.
    /// </summary>
    private static double ComputeRtp()
    {
        double total = 0;
        for (var s = 0; s < SymbolCounts.Length; s++)
        {
            var p = Strips.Select(strip => strip.Count(x => x == s) / (double)strip.Length).ToArray();
            for (var k = 3; k <= Reels; k++)
            {
                double pr = 1;
                for (var r = 0; r < k; r++) pr *= p[r];
                if (k < Reels) pr *= 1 - p[k];
                total += pr * Pays[s][k - 3];
            }
        }
        return total;
    }

    public JsonObject Describe() => new()
    {
        ["lines"] = new JsonArray(Lines.Select(l => (JsonNode?)GameEngines.ToJson(l)).ToArray()),
        ["lineBets"] = GameEngines.ToJson(LineBets),
        ["pays"] = new JsonArray(Pays.Select(p => (JsonNode?)GameEngines.ToJson(p)).ToArray()),
        ["strips"] = new JsonArray(Strips.Select(s => (JsonNode?)GameEngines.ToJson(s)).ToArray()),
        ["rtp"] = Math.Round(PublishedRtp * 100, 2),
    };

    public GameRoundResult Play(JsonObject request, IGameRandom random)
    {
        var lineBet = GameEngines.ReadStake(request, "lineBet", LineBets);
        var stops = new int[Reels];
        for (var r = 0; r < Reels; r++) stops[r] = random.Next(Strips[r].Length);
        var (win, jackpot, wins) = Evaluate(stops, lineBet);
        var grid = new JsonArray();
        for (var r = 0; r < Reels; r++)
            grid.Add(GameEngines.ToJson(Enumerable.Range(0, Rows).Select(row => Cell(stops, r, row))));
        return new GameRoundResult(lineBet * Lines.Length, win, jackpot, new JsonObject
        {
            ["stops"] = GameEngines.ToJson(stops),
            ["grid"] = grid,
            ["lineWins"] = wins,
        });
    }

    internal static int Cell(int[] stops, int reel, int row) => Strips[reel][(stops[reel] + row) % Strips[reel].Length];

    internal static (long Win, bool Jackpot, JsonArray Wins) Evaluate(int[] stops, long lineBet)
    {
        long win = 0;
        var jackpot = false;
        var wins = new JsonArray();
        for (var l = 0; l < Lines.Length; l++)
        {
            var first = Cell(stops, 0, Lines[l][0]);
            var run = 1;
            while (run < Reels && Cell(stops, run, Lines[l][run]) == first) run++;
            if (run < 3) continue;
            var pay = Pays[first][run - 3] * lineBet;
            win += pay;
            if (first == Crown && run == Reels) jackpot = true;
            wins.Add(new JsonObject { ["line"] = l, ["symbol"] = first, ["count"] = run, ["win"] = pay });
        }
        return (win, jackpot, wins);
    }
}
