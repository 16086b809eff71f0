using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>
/// A nine-cell scratch card: three equal symbols win that symbol's multiple. The prize is drawn from a
/// weighted table first; the cells are then laid out to show it. Symbol 7 is the top prize and, on
/// jackpot games, also wins the jackpot.
/// </summary>
public sealed class ScratchCard : IGameEngine
{
    public const int Cells = 9;
    public const int TopSymbol = 7;
    public const int WeightTotal = 100_000;
    public static readonly long[] Stakes = [10, 20, 50, 100, 200, 500];

    /// <summary>Multiple of the stake and the weight (out of <see cref="WeightTotal"/>) for symbols 0..7.</summary>
    public static readonly (int Multiple, int Weight)[] Prizes =
    [
        (1, 10_000), (2, 8_000), (5, 3_000), (10, 2_000), (20, 700), (50, 200), (100, 60), (1000, 4),
    ];

    public string Name => "scratch";
    public double PublishedRtp => Prizes.Sum(p => p.Multiple * (double)p.Weight) / WeightTotal;

    public JsonObject Describe() => new()
    {
        ["cells"] = Cells,
        ["stakes"] = GameEngines.ToJson(Stakes),
        ["multiples"] = GameEngines.ToJson(Prizes.Select(p => p.Multiple)),
        ["rtp"] = Math.Round(PublishedRtp * 100, 2),
    };

    /// <summary>The winning symbol for a draw in [0, WeightTotal), or -1 for no prize.</summary>
    public static int PrizeFor(int draw)
    {
        var edge = WeightTotal;
        for (var s = Prizes.Length - 1; s >= 0; s--)
        {
            edge -= Prizes[s].Weight;
            if (draw >= edge) return s;
        }
        return -1;
    }

    public GameRoundResult Play(JsonObject request, IGameRandom random)
    {
        var stake = GameEngines.ReadStake(request, "bet", Stakes);
        var prize = PrizeFor(random.Next(WeightTotal));
        var cells = new List<int>();
        if (prize >= 0) cells.AddRange([prize, prize, prize]);
        // Fill the rest with at most two of any other symbol, so no second line of three appears.
        var counts = new int[Prizes.Length];
        if (prize >= 0) counts[prize] = 3;
        while (cells.Count < Cells)
        {
            var s = random.Next(Prizes.Length);
            while (counts[s] >= 2) s = (s + 1) % Prizes.Length;
            counts[s]++;
            cells.Add(s);
        }
        for (var i = cells.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
        var win = prize >= 0 ? stake * Prizes[prize].Multiple : 0;
        return new GameRoundResult(stake, win, prize == TopSymbol, new JsonObject
        {
            ["cells"] = GameEngines.ToJson(cells),
            ["symbol"] = prize,
        });
    }
}
