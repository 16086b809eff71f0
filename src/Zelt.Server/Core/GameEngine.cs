using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>One kind of game: validates a round request, decides its outcome and prices it.</summary>
public interface IGameEngine
{
    /// <summary>The engine name used by the catalogue ("slots", "roulette", "keno", "scratch").</summary>
    string Name { get; }

    /// <summary>The long-run return to player of the base game, as a fraction (0.95 = 95 %).</summary>
    double PublishedRtp { get; }

    /// <summary>What the page needs to render the game: bet steps, paytable, symbols.</summary>
    JsonObject Describe();

    /// <summary>Decides one round. Throws <see cref="GameRequestException"/> for a malformed request.</summary>
    GameRoundResult Play(JsonObject request, IGameRandom random);
}

/// <summary>The priced outcome of one round: the stake taken, the coins paid and whether the jackpot fell.</summary>
public sealed record GameRoundResult(long Bet, long Win, bool JackpotHit, JsonObject Outcome);

/// <summary>A round request that cannot be played (bad bet, bad picks); the message is shown to the player.</summary>
public sealed class GameRequestException(string message, string code = "BAD_REQUEST") : Exception(message)
{
    public string Code { get; } = code;
}

public static class GameEngines
{
    public static readonly IReadOnlyDictionary<string, IGameEngine> All = new Dictionary<string, IGameEngine>
    {
        ["slots"] = new SlotMachine(),
        ["roulette"] = new RouletteTable(),
        ["keno"] = new KenoGame(),
        ["scratch"] = new ScratchCard(),
        ["blackjack"] = new BlackjackTable(),
    };

    public static IGameEngine Get(string name) =>
        All.TryGetValue(name, out var engine) ? engine : throw new InvalidOperationException($"unknown game engine '{name}'");

    internal static long ReadStake(JsonObject request, string field, IReadOnlyList<long> allowed)
    {
        if (request[field] is null) throw new GameRequestException($"Missing '{field}'.");
        var value = WholeNumber(request[field]) ?? throw new GameRequestException($"'{field}' must be a whole number.");
        if (!allowed.Contains(value))
            throw new GameRequestException($"A stake of {value} is not offered; choose one of {string.Join(", ", allowed)}.", "BAD_STAKE");
        return value;
    }

    /// <summary>A whole number from JSON, whichever way the node was made; null otherwise.</summary>
    internal static long? WholeNumber(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 9e15) return (long)d;
        return null;
    }

    internal static JsonArray ToJson(IEnumerable<long> values) => new(values.Select(v => (JsonNode?)v).ToArray());
    internal static JsonArray ToJson(IEnumerable<int> values) => new(values.Select(v => (JsonNode?)v).ToArray());
}
