/*
 * Plays keno and works out its odds. Play checks the stake and the picks, draws ten numbers,
 * counts the hits and looks the pay up in Pays. RtpFor reads the same table, so changing a pay
 * moves both the real wins and the returns that Describe reports. No state is kept between rounds.
 */
using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>Keno: the player picks 1 to 6 of 40 numbers, 10 are drawn. Pays are in tenths of the stake.</summary>
public sealed class KenoGame : IGameEngine
{
    public const int Numbers = 40;
    public const int Drawn = 10;
    /// <summary>
    /// Pays needs a row for each pick count up to this, holding picks + 1 entries, because RtpFor
    /// and Play index it directly.
    /// </summary>
    public const int MaxPicks = 6;
    public static readonly long[] Stakes = [10, 20, 50, 100, 200, 500, 1000];

    /// <summary>Pays[picks][hits] in tenths of the stake.</summary>
    public static readonly int[][] Pays =
    [
        [],
        [0, 38],
        [0, 10, 100],
        [0, 0, 40, 330],
        [0, 0, 16, 100, 900],
        [0, 0, 10, 30, 300, 4000],
        [0, 0, 5, 20, 120, 1000, 10000],
    ];

    public string Name => "keno";

    /// <summary>The lowest return over the pick counts, which is what the player is promised.</summary>
    public double PublishedRtp => Enumerable.Range(1, MaxPicks).Min(RtpFor);

    /// <summary>The exact return for one pick count (hypergeometric odds).</summary>
    public static double RtpFor(int picks)
    {
        double total = 0;
        // For two picks, 300 of the 780 pairs hit once and pay 1, and 45 hit twice and pay 10, so
        // the return is 750 / 780, about 0.9615.
        for (var h = 0; h <= picks; h++)
            total += Choose(Drawn, h) * Choose(Numbers - Drawn, picks - h) / Choose(Numbers, picks) * Pays[picks][h] / 10.0;
        return total;
    }

    private static double Choose(int n, int k)
    {
        // A negative k would otherwise skip the loop and count as 1.
        if (k < 0 || k > n) return 0;
        double r = 1;
        for (var i = 1; i <= k; i++) r = r * (n - k + i) / i;
        return r;
    }

    public JsonObject Describe() => new()
    {
        ["numbers"] = Numbers,
        ["drawn"] = Drawn,
        ["maxPicks"] = MaxPicks,
        ["stakes"] = GameEngines.ToJson(Stakes),
        ["paysTenths"] = new JsonArray(Pays.Select(p => (JsonNode?)GameEngines.ToJson(p)).ToArray()),
        ["rtpByPicks"] = new JsonArray(Enumerable.Range(1, MaxPicks).Select(p => (JsonNode?)Math.Round(RtpFor(p) * 100, 2)).ToArray()),
        ["rtp"] = Math.Round(PublishedRtp * 100, 2),
    };

    public GameRoundResult Play(JsonObject request, IGameRandom random)
    {
        var stake = GameEngines.ReadStake(request, "bet", Stakes);
        if (request["picks"] is not JsonArray pickNodes) throw new GameRequestException("Pick between 1 and 6 numbers.");
        var picks = new SortedSet<int>();
        foreach (var n in pickNodes)
        {
            var v = GameEngines.WholeNumber(n) ?? throw new GameRequestException("Picks must be numbers.");
            if (v is < 1 or > Numbers) throw new GameRequestException($"Picks run from 1 to {Numbers}.");
            // Repeats and numbers out of range both throw, so the loop ends by the 41st entry
            // however long the array is.
            if (!picks.Add((int)v)) throw new GameRequestException("Each number can be picked once.");
        }
        if (picks.Count is < 1 or > MaxPicks) throw new GameRequestException("Pick between 1 and 6 numbers.");

        var pool = Enumerable.Range(1, Numbers).ToArray();
        for (var i = 0; i < Drawn; i++)
        {
            // A partial shuffle: j runs from i to 39, so a number already placed in front cannot
            // be drawn again.
            var j = i + random.Next(Numbers - i);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        var drawn = pool.Take(Drawn).ToArray();
        var hits = drawn.Count(picks.Contains);
        // The stakes are multiples of 10, so nothing is lost in the division: 20 on four picks
        // with two hits gives 20 * 16 / 10 = 32.
        var win = stake * Pays[picks.Count][hits] / 10;
        return new GameRoundResult(stake, win, picks.Count == MaxPicks && hits == MaxPicks, new JsonObject
        {
            ["drawn"] = GameEngines.ToJson(drawn),
            ["picks"] = GameEngines.ToJson(picks),
            ["hits"] = hits,
        });
    }
}
