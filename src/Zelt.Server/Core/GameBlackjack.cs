using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>An engine whose round spans several requests (deal, then decisions); the open hand is kept between them.</summary>
public interface IHandGameEngine
{
    /// <summary>Plays one step. <paramref name="hand"/> is the open hand or null; <paramref name="next"/> is the hand to keep, or null once settled.</summary>
    GameRoundResult Step(JsonObject request, JsonObject? hand, IGameRandom random, out JsonObject? next);

    /// <summary>What the page may see of an open hand (the dealer's hole card stays hidden).</summary>
    JsonObject View(JsonObject hand);
}

/// <summary>
/// Blackjack from an endless shoe: the dealer peeks for blackjack and stands on all 17s, blackjack pays
/// 3 to 2, any first two cards may be doubled, no splits and no insurance. A hand is a deal followed by
/// hit, stand or double steps; the stake of a step is what that step puts on the table.
/// </summary>
public sealed class BlackjackTable : IGameEngine, IHandGameEngine
{
    public static readonly long[] Stakes = [10, 20, 50, 100, 200, 500, 1000];
    private const double P = 1.0 / 13;

    public string Name => "blackjack";

    /// <summary>The return per initial stake with the best play, computed exactly for the endless shoe.</summary>
    public double PublishedRtp { get; } = 1 + Strategy.ExpectedValue();

    public JsonObject Describe() => new()
    {
        ["stakes"] = GameEngines.ToJson(Stakes),
        ["rules"] = "Dealer stands on all 17s · Blackjack pays 3 to 2 · Double on any two cards",
        ["rtp"] = Math.Round(PublishedRtp * 100, 2),
    };

    public GameRoundResult Play(JsonObject request, IGameRandom random) =>
        throw new InvalidOperationException("blackjack is played in steps");

    public static int Value(int rank) => rank >= 10 ? 10 : rank;

    /// <summary>The best total of the cards and whether an ace counts 11 in it.</summary>
    public static (int Total, bool Soft) Total(IEnumerable<int> ranks)
    {
        var sum = 0; var ace = false;
        foreach (var r in ranks) { sum += Value(r); ace |= r == 1; }
        return ace && sum + 10 <= 21 ? (sum + 10, true) : (sum, false);
    }

    private static bool IsBlackjack(List<int> cards) => cards.Count == 2 && Total(cards).Total == 21;

    private static int Draw(IGameRandom random) => random.Next(13) + 1;

    private static List<int> Cards(JsonNode? node) => node is JsonArray a ? a.Select(n => n!.GetValue<int>()).ToList() : [];

    public JsonObject View(JsonObject hand)
    {
        var player = Cards(hand["player"]);
        var dealer = Cards(hand["dealer"]);
        return new JsonObject
        {
            ["player"] = GameEngines.ToJson(player),
            ["playerTotal"] = Total(player).Total,
            ["dealer"] = GameEngines.ToJson(dealer.Take(1)),
            ["dealerTotal"] = Total(dealer.Take(1)).Total,
            ["bet"] = hand["bet"]!.GetValue<long>(),
            ["doubled"] = hand["doubled"]?.GetValue<bool>() ?? false,
            ["actions"] = new JsonArray(Actions(player).Select(a => (JsonNode?)a).ToArray()),
            ["finished"] = false,
        };
    }

    private static string[] Actions(List<int> player) => player.Count == 2 ? ["hit", "stand", "double"] : ["hit", "stand"];

    public GameRoundResult Step(JsonObject request, JsonObject? hand, IGameRandom random, out JsonObject? next)
    {
        var action = request["action"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        if (action == "deal")
        {
            if (hand is not null) throw new GameRequestException("Finish the hand on the table first.", "HAND_OPEN");
            var bet = GameEngines.ReadStake(request, "bet", Stakes);
            var player = new List<int>(); var dealer = new List<int>();
            player.Add(Draw(random)); dealer.Add(Draw(random)); player.Add(Draw(random)); dealer.Add(Draw(random));
            var state = new JsonObject { ["bet"] = bet, ["doubled"] = false, ["player"] = GameEngines.ToJson(player), ["dealer"] = GameEngines.ToJson(dealer) };
            if (IsBlackjack(dealer) || IsBlackjack(player))
            {
                next = null;
                var paid = IsBlackjack(dealer) ? (IsBlackjack(player) ? bet : 0) : bet * 5 / 2;
                return Settled(bet, paid, bet, player, dealer, IsBlackjack(player) && !IsBlackjack(dealer) ? "blackjack" : IsBlackjack(player) ? "push" : "dealer blackjack");
            }
            next = state;
            return new GameRoundResult(bet, 0, false, View(state));
        }
        if (hand is null) throw new GameRequestException("Deal a hand first.", "NO_HAND");
        var p = Cards(hand["player"]); var d = Cards(hand["dealer"]);
        var stake = hand["bet"]!.GetValue<long>();
        long debit = 0;
        switch (action)
        {
            case "hit":
                p.Add(Draw(random));
                if (Total(p).Total < 21)
                {
                    hand["player"] = GameEngines.ToJson(p);
                    next = hand;
                    return new GameRoundResult(0, 0, false, View(hand));
                }
                break;
            case "double":
                if (p.Count != 2) throw new GameRequestException("You can double only on your first two cards.", "BAD_ACTION");
                debit = stake;
                stake *= 2;
                p.Add(Draw(random));
                break;
            case "stand":
                break;
            default:
                throw new GameRequestException($"Unknown action '{action}'; use deal, hit, stand or double.", "BAD_ACTION");
        }
        next = null;
        var pt = Total(p).Total;
        if (pt > 21) return Settled(debit, 0, stake, p, d, "bust");
        while (true)
        {
            var (dt, _) = Total(d);
            if (dt >= 17) break;
            d.Add(Draw(random));
        }
        var dealerTotal = Total(d).Total;
        var (win, result) = dealerTotal > 21 || pt > dealerTotal ? (stake * 2, "win") : pt == dealerTotal ? (stake, "push") : (0L, "lose");
        return Settled(debit, win, stake, p, d, result);
    }

    private static GameRoundResult Settled(long debit, long win, long stake, List<int> player, List<int> dealer, string result) =>
        new(debit, win, false, new JsonObject
        {
            ["player"] = GameEngines.ToJson(player),
            ["playerTotal"] = Total(player).Total,
            ["dealer"] = GameEngines.ToJson(dealer),
            ["dealerTotal"] = Total(dealer).Total,
            ["stake"] = stake,
            ["result"] = result,
            ["actions"] = new JsonArray(),
            ["finished"] = true,
        });

    /// <summary>Exact values of the endless-shoe game and the best decision in each position.</summary>
    public static class Strategy
    {
        // Dealer outcome probabilities [17,18,19,20,21,bust] from a hand, standing on all 17s.
        private static readonly Dictionary<(int, bool), double[]> DealerMemo = new();

        private static double[] Dealer(int total, bool soft)
        {
            lock (DealerMemo)
            {
                if (DealerMemo.TryGetValue((total, soft), out var hit)) return hit;
            }
            var result = new double[6];
            if (total > 21) result[5] = 1;
            else if (total >= 17) result[total - 17] = 1;
            else
                for (var rank = 1; rank <= 13; rank++)
                {
                    var (t, s) = Add(total, soft, rank);
                    var sub = Dealer(t, s);
                    for (var i = 0; i < 6; i++) result[i] += P * sub[i];
                }
            lock (DealerMemo) DealerMemo[(total, soft)] = result;
            return result;
        }

        /// <summary>Adds a card to a (total, soft) hand.</summary>
        public static (int Total, bool Soft) Add(int total, bool soft, int rank)
        {
            var hard = (soft ? total - 10 : total) + Value(rank);
            var ace = soft || rank == 1;
            return ace && hard + 10 <= 21 ? (hard + 10, true) : (hard, false);
        }

        /// <summary>The dealer's final distribution for an up card, given the peek found no blackjack.</summary>
        private static double[] DealerGivenUp(int up)
        {
            var result = new double[6]; double mass = 0;
            for (var hole = 1; hole <= 13; hole++)
            {
                var (t, s) = Add(Add(0, false, up).Total, Add(0, false, up).Soft, hole);
                if (t == 21) continue; // a blackjack would have ended the hand at the deal
                var sub = Dealer(t, s);
                for (var i = 0; i < 6; i++) result[i] += P * sub[i];
                mass += P;
            }
            for (var i = 0; i < 6; i++) result[i] /= mass;
            return result;
        }

        private static double Stand(int total, double[] dealer)
        {
            if (total > 21) return -1;
            double ev = dealer[5];
            for (var i = 0; i < 5; i++) ev += (17 + i < total ? 1 : 17 + i == total ? 0 : -1) * dealer[i];
            return ev;
        }

        private static double HitOrStand(int total, bool soft, double[] dealer, Dictionary<(int, bool), double> memo)
        {
            if (total > 21) return -1;
            if (memo.TryGetValue((total, soft), out var v)) return v;
            double hit = 0;
            for (var rank = 1; rank <= 13; rank++)
            {
                var (t, s) = Add(total, soft, rank);
                hit += P * HitOrStand(t, s, dealer, memo);
            }
            v = Math.Max(Stand(total, dealer), hit);
            memo[(total, soft)] = v;
            return v;
        }

        /// <summary>The best action for a player hand against the dealer's up card.</summary>
        public static string Best(IReadOnlyList<int> player, int dealerUp)
        {
            var dealer = DealerGivenUp(dealerUp);
            var (total, soft) = Total(player);
            var memo = new Dictionary<(int, bool), double>();
            var stand = Stand(total, dealer);
            double hit = 0, dbl = 0;
            for (var rank = 1; rank <= 13; rank++)
            {
                var (t, s) = Add(total, soft, rank);
                hit += P * HitOrStand(t, s, dealer, memo);
                dbl += P * 2 * Stand(t, dealer);
            }
            if (player.Count == 2 && dbl > hit && dbl > stand) return "double";
            return hit > stand ? "hit" : "stand";
        }

        /// <summary>Expected net result per initial stake with the best play.</summary>
        public static double ExpectedValue()
        {
            double ev = 0;
            for (var up = 1; up <= 13; up++)
            {
                var upValue = Value(up);
                var pDealerBj = up == 1 ? 4 * P : upValue == 10 ? P : 0;
                var dealer = DealerGivenUp(up);
                var memo = new Dictionary<(int, bool), double>();
                for (var c1 = 1; c1 <= 13; c1++)
                    for (var c2 = 1; c2 <= 13; c2++)
                    {
                        var (total, soft) = Total([c1, c2]);
                        double value;
                        if (total == 21) value = (1 - pDealerBj) * 1.5; // push against a dealer blackjack
                        else
                        {
                            double hit = 0, dbl = 0;
                            for (var rank = 1; rank <= 13; rank++)
                            {
                                var (t, s) = Add(total, soft, rank);
                                hit += P * HitOrStand(t, s, dealer, memo);
                                dbl += P * 2 * Stand(t, dealer);
                            }
                            var best = Math.Max(Stand(total, dealer), Math.Max(hit, dbl));
                            value = pDealerBj * -1 + (1 - pDealerBj) * best;
                        }
                        ev += P * P * P * value;
                    }
            }
            return ev;
        }
    }
}
