/*
 * Runs one roulette spin over a list of bets. Play parses and checks the whole list, then the
 * limits, and only then draws the number, so a refused request never uses up a random value.
 * CheckValue decides which bets are allowed and Returns decides what each pays, so a new bet type
 * has to be added to both. No state is kept between spins.
 */
using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>Single-zero roulette. Every bet returns 36/37 of its stake in the long run.</summary>
public sealed class RouletteTable : IGameEngine
{
    public const int MaxBets = 40;
    public const long MinChip = 1;
    public const long MaxTotal = 100_000;
    public static readonly long[] Chips = [1, 5, 10, 25, 100, 500];
    /// <summary>
    /// Black has no list of its own: it is any number that is neither here nor zero, so this set
    /// must keep 18 numbers for both colours to pay alike.
    /// </summary>
    public static readonly HashSet<int> Reds = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public string Name => "roulette";
    /// <summary>
    /// Each bet type covers its numbers so that 36 stakes come back over the 37 results: one number
    /// at 36, eighteen at 2, or twelve at 3.
    /// </summary>
    public double PublishedRtp => 36.0 / 37.0;

    public JsonObject Describe() => new()
    {
        ["chips"] = GameEngines.ToJson(Chips),
        ["reds"] = GameEngines.ToJson(Reds.Order()),
        ["maxTotal"] = MaxTotal,
        ["rtp"] = Math.Round(PublishedRtp * 100, 2),
    };

    /// <summary>The multiple of the stake paid back (stake included) when <paramref name="n"/> wins, or 0.</summary>
    public static int Returns(string type, int value, int n) => type switch
    {
        "straight" => n == value ? 36 : 0,
        "red" => Reds.Contains(n) ? 2 : 0,
        "black" => n != 0 && !Reds.Contains(n) ? 2 : 0,
        "odd" => n != 0 && n % 2 == 1 ? 2 : 0,
        "even" => n != 0 && n % 2 == 0 ? 2 : 0,
        "low" => n is >= 1 and <= 18 ? 2 : 0,
        "high" => n is >= 19 and <= 36 ? 2 : 0,
        "dozen" => n != 0 && (n - 1) / 12 + 1 == value ? 3 : 0,
        "column" => n != 0 && (n - 1) % 3 + 1 == value ? 3 : 0,
        _ => throw new GameRequestException($"Unknown bet '{type}'."),
    };

    /// <summary>
    /// Colour, parity and half bets accept any value because Returns ignores it for them.
    /// </summary>
    private static void CheckValue(string type, int value)
    {
        var ok = type switch
        {
            "straight" => value is >= 0 and <= 36,
            "dozen" or "column" => value is >= 1 and <= 3,
            "red" or "black" or "odd" or "even" or "low" or "high" => true,
            _ => throw new GameRequestException($"Unknown bet '{type}'."),
        };
        if (!ok) throw new GameRequestException($"Bet '{type}' cannot take the value {value}.");
    }

    public GameRoundResult Play(JsonObject request, IGameRandom random)
    {
        if (request["bets"] is not JsonArray bets || bets.Count == 0)
            throw new GameRequestException("Place at least one chip.");
        // Checked before parsing, so an oversized list is refused without reading its entries.
        if (bets.Count > MaxBets) throw new GameRequestException($"At most {MaxBets} bets per spin.");
        var parsed = new List<(string Type, int Value, long Amount)>();
        foreach (var node in bets)
        {
            if (node is not JsonObject b) throw new GameRequestException("Each bet must be an object.");
            var type = b["type"] is JsonValue t && t.TryGetValue<string>(out var ts) ? ts : throw new GameRequestException("A bet has no type.");
            // A missing value reads as 0. That suits the bets that ignore it, puts a straight bet
            // on zero, and makes CheckValue refuse a dozen or column.
            var rawValue = b["value"] is null ? 0 : GameEngines.WholeNumber(b["value"]) ?? throw new GameRequestException("A bet has a malformed value.");
            // Must come before the cast, which could wrap a huge number into a valid one:
            // 4294967297 would become 1.
            if (rawValue is < int.MinValue or > int.MaxValue) throw new GameRequestException("A bet has a malformed value.");
            var value = (int)rawValue;
            var amount = GameEngines.WholeNumber(b["amount"]) ?? throw new GameRequestException("A bet has a malformed stake.");
            CheckValue(type, value);
            // A negative stake would lower the total and turn a loss into a credit.
            if (amount < MinChip) throw new GameRequestException("Every bet needs a stake of at least 1.", "BAD_STAKE");
            parsed.Add((type, value, amount));
        }
        // Each stake is at most the limit and there are at most MaxBets of them, so the sum cannot overflow.
        var total = 0L;
        foreach (var p in parsed)
        {
            if (p.Amount > MaxTotal) throw new GameRequestException($"The table limit is {MaxTotal} per spin.", "BAD_STAKE");
            total += p.Amount;
        }
        // Bets that pass one by one can still fail together: two of 60000 make 120000.
        if (total > MaxTotal) throw new GameRequestException($"The table limit is {MaxTotal} per spin.", "BAD_STAKE");
        var number = random.Next(37);
        long win = 0;
        var results = new JsonArray();
        foreach (var (type, value, amount) in parsed)
        {
            // If 13 comes up, 10 on dozen 2 wins, as (13 - 1) / 12 + 1 = 2, and pays back 3 * 10 =
            // 30.
            var pay = Returns(type, value, number) * amount;
            win += pay;
            results.Add(new JsonObject { ["type"] = type, ["value"] = value, ["amount"] = amount, ["win"] = pay });
        }
        return new GameRoundResult(total, win, false, new JsonObject
        {
            ["number"] = number,
            ["color"] = number == 0 ? "green" : Reds.Contains(number) ? "red" : "black",
            ["bets"] = results,
        });
    }
}
