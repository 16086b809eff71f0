/*
 * Sends voucher events over live sockets to a server shared through RewardsFixture, then checks
 * the replies, the players row and the ledger against each other. Each server test registers its
 * own players and finds or adds its own rewards, so what other tests leave in the same database
 * does not disturb it. A claim is built by Claim and sent as ISSUE_VOUCHER, while GET_VOUCHERS and
 * GET_PLAYER_VOUCHERS read back the catalogue and the issued list. Unlock pushes arrive on the
 * same sockets and are read in order, so an expected push has to be consumed before a test can
 * show that nothing else came.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>
/// Membership of the collection hands this class the shared RewardsFixture and keeps it from
/// running in parallel with other classes of that collection.
/// </summary>
[Collection(RewardsCollection.Name)]
public class VoucherTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    private static JsonObject Claim(long rewardId) => new() { ["voucherID"] = rewardId };

    [Theory, MemberData(nameof(Backends))]
    public async Task A_claim_debits_exactly_the_cost_and_the_voucher_is_listed_newest_last(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        // Coins come first and Dazid second, so this adds 1,000 Dazid only. The totals below also
        // need registration to give no Dazid here: 1,000 - 300 = 700, then 700 - 450 = 250.
        await server.CreditAsync(p.PlayerId, 0, 1_000);
        var first = await server.AddRewardAsync(clubId: 1, cost: 300, name: "Club lunch");
        var second = await server.AddRewardAsync(clubId: null, cost: 450, name: "Any-club drink");

        var rewards = (await p.Socket.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray();
        // Looked up by id because the list also holds rewards this test did not add. Single fails
        // on a duplicate as well as on a missing entry.
        var listed = rewards.Single(r => r!["voucherID"]!.GetValue<long>() == first)!;
        Assert.Equal("Club lunch", listed["name"]!.GetValue<string>());
        Assert.Equal(300, listed["cost"]!.GetValue<long>());
        Assert.True(listed["unlocked"]!.GetValue<bool>());
        Assert.Equal("A test reward", listed["summary"]!.GetValue<string>());
        Assert.StartsWith(server.BaseAddress.ToString().TrimEnd('/'), listed["imageURL"]!.GetValue<string>());
        // A reward with a null club id belongs to no single club, so a member of club 1 must see
        // it too.
        Assert.Contains(rewards, r => r!["voucherID"]!.GetValue<long>() == second);

        var issued = await p.Socket.EventAsync("ISSUE_VOUCHER", Claim(first));
        Assert.Null(issued["error"]);
        Assert.Equal(700, (await server.AccountAsync(p.PlayerId)).dazid);
        Assert.Null((await p.Socket.EventAsync("ISSUE_VOUCHER", Claim(second)))["error"]);

        var account = await server.AccountAsync(p.PlayerId);
        Assert.Equal(250, account.dazid);
        Assert.Equal(2, account.voucherCount);
        Assert.Equal(10_000, account.coins); // coins untouched

        // Both events must return the same list, and asking for a refresh must not issue, drop or
        // reorder anything.
        foreach (var key in new[] { "GET_PLAYER_VOUCHERS", "FORCE_VOUCHER_REFRESH" })
        {
            var vouchers = (await p.Socket.EventAsync(key))["scriptData"]!["vouchersIssued"]!.AsArray();
            Assert.Equal(2, vouchers.Count);
            Assert.Equal(["Club lunch", "Any-club drink"], vouchers.Select(v => v!["name"]!.GetValue<string>()));
            var v = vouchers[0]!;
            Assert.Equal(300, v["cost"]!.GetValue<long>());
            Assert.False(v["redeemed"]!.GetValue<bool>());
            Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", v["voucherCode"]!.GetValue<string>());
            Assert.False(string.IsNullOrEmpty(v["epos"]!.GetValue<string>()));
            // Equality to the millisecond works only while server.Clock still gives the instant at
            // which the claims were made.
            var issuedAt = server.Clock.UtcNow.ToUnixTimeMilliseconds();
            Assert.Equal(issuedAt, v["issueDate"]!.GetValue<long>());
            // The 30 days are the validDays default of AddRewardAsync, or 2,592,000,000 ms.
            // Dividing ticks keeps the sum in whole numbers, where TotalMilliseconds would bring
            // in a double.
            Assert.Equal(issuedAt + TimeSpan.FromDays(30).Ticks / TimeSpan.TicksPerMillisecond, v["expiryDate"]!.GetValue<long>());
            Assert.True(vouchers[1]!["voucherID"]!.GetValue<long>() > v["voucherID"]!.GetValue<long>());
        }

        // The ledger holds exactly the two debits.
        await using var c = await server.Database.OpenAsync();
        // The reason filter leaves out the opening credit, and ordering by id returns the debits
        // in the order of the claims.
        var debits = (await c.QueryAsync<long>(
            "SELECT dazid_delta FROM ledger WHERE player_id = @id AND reason = 'voucher_issue' ORDER BY id", new { id = p.PlayerId })).ToList();
        Assert.Equal([-300L, -450L], debits);
    }

    /// <summary>
    /// Ways a claim can be refused, each mapped to a request and an error code by the switch in the
    /// test below. Missing has no arm of its own and takes the default one, so a new member without
    /// an arm would be tested as a claim with no voucherID.
    /// </summary>
    public enum Refusal { Locked, OtherClub, Unknown, NotEnoughDazid, Missing }

    public static TheoryData<Backend, Refusal> RefusalCases() => ServerFixture.BackendsWith<Refusal>();

    [Theory, MemberData(nameof(RefusalCases))]
    public async Task A_refused_claim_debits_nothing_and_says_why(Backend backend, Refusal refusal)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        await server.CreditAsync(p.PlayerId, 0, 500);
        // Each case breaks one condition and keeps the others met. The locked reward costs 100 of
        // the 500 Dazid, so the price cannot be the reason, and 501 is just one more than the
        // balance. Another club's reward gets the same code as an id that does not exist, so the
        // reply does not tell the two apart.
        var (attributes, code) = refusal switch
        {
            Refusal.Locked => (Claim(await server.AddRewardAsync(1, 100, unlockCoinsPlayed: 50_000)), "REWARD_LOCKED"),
            Refusal.OtherClub => (Claim(await server.AddRewardAsync(2, 100)), "REWARD_NOT_FOUND"),
            Refusal.Unknown => (Claim(987_654_321), "REWARD_NOT_FOUND"),
            Refusal.NotEnoughDazid => (Claim(await server.AddRewardAsync(1, 501)), "INSUFFICIENT_DAZID"),
            _ => (new JsonObject(), "REWARD_MISSING"),
        };

        var reply = await p.Socket.EventAsync("ISSUE_VOUCHER", attributes);

        var error = RewardsTestData.ErrorObject(reply);
        Assert.Equal(code, error["errorCode"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(error["errorMessage"]!.GetValue<string>()));
        // The balance, the stored counter and the issued list are checked separately, since a
        // partly applied claim could change one and leave the others.
        var account = await server.AccountAsync(p.PlayerId);
        Assert.Equal(500, account.dazid);
        Assert.Equal(0, account.voucherCount);
        Assert.Empty((await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Racing_claims_issue_only_what_the_Dazid_covers(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        await server.CreditAsync(p.PlayerId, 0, 250); // two claims of 100, not three
        var reward = await server.AddRewardAsync(1, 100);
        // Six connections for one player let the claims overlap on the server. All of them are
        // signed in before the race, so only the claims compete.
        var sockets = new List<TestSocket> { p.Socket };
        for (var i = 0; i < 5; i++) sockets.Add(await server.SignInAgainAsync(p));

        // WhenAll walks the lazy Select and starts each send without waiting for the reply to the
        // one before.
        var replies = await Task.WhenAll(sockets.Select(s => s.EventAsync("ISSUE_VOUCHER", Claim(reward))));

        Assert.Equal(2, replies.Count(r => r["error"] == null));
        // The four losers must be refused for lack of Dazid. Any other error, such as a conflict
        // between transactions reaching the player, fails the test.
        Assert.All(replies.Where(r => r["error"] != null),
            r => Assert.Equal("INSUFFICIENT_DAZID", RewardsTestData.ErrorObject(r)["errorCode"]!.GetValue<string>()));
        var account = await server.AccountAsync(p.PlayerId);
        Assert.Equal(50, account.dazid);
        Assert.Equal(2, account.voucherCount);
        Assert.Equal(2, (await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray().Count);
        // The first entry is p.Socket, which the await using above already disposes.
        foreach (var s in sockets.Skip(1)) await s.DisposeAsync();
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Voucher_codes_are_unique(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;
        // At a cost of 0 the player needs no Dazid for the 25 claims. The loop also relies on one
        // player being able to claim the same reward repeatedly.
        var free = await server.AddRewardAsync(1, 0);
        for (var i = 0; i < 25; i++) Assert.Null((await p.Socket.EventAsync("ISSUE_VOUCHER", Claim(free)))["error"]);

        var codes = (await p.Socket.EventAsync("GET_PLAYER_VOUCHERS"))["scriptData"]!["vouchersIssued"]!.AsArray()
            .Select(v => v!["voucherCode"]!.GetValue<string>()).ToList();
        Assert.Equal(25, codes.Distinct().Count());
    }

    [Fact]
    public void Codes_are_random_and_read_back_however_they_are_typed()
    {
        var codes = Enumerable.Range(0, 20_000).Select(_ => VoucherCodes.NewCode()).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        var code = codes[0];
        // Normalize must bring typed input back to the exact form NewCode returns: upper case, in
        // groups of four joined by hyphens. Spaces in place of hyphens, no separators at all and a
        // trailing newline are all accepted.
        Assert.Equal(code, VoucherCodes.Normalize(code.ToLowerInvariant().Replace("-", " ")));
        Assert.Equal(code, VoucherCodes.Normalize(" " + code.Replace("-", "") + "\n"));
        Assert.Equal("0111-0000-0000-0000", VoucherCodes.Normalize("OIL1-0000-0000-0000"));
        // A code has 16 symbols, so 15 or 17 give null rather than a padded or cut code.
        Assert.Null(VoucherCodes.Normalize(code[..^1]));
        Assert.Null(VoucherCodes.Normalize(code + "A"));
        // U is neither a symbol of the alphabet nor a look-alike that gets mapped, so the length
        // is right and the code is still rejected.
        Assert.Null(VoucherCodes.Normalize("UUUU-0000-0000-0000"));
        Assert.Null(VoucherCodes.Normalize("'; DROP TABLE vouchers; --"));
        // every symbol of the alphabet turns up: the draw is not biased to a corner of it
        Assert.Equal(32, codes.SelectMany(c => c.Replace("-", "")).Distinct().Count());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Crossing_a_tier_unlocks_the_reward_and_tells_only_that_player_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 3);
        var other = await server.RegisterPlayerAsync(clubId: 3);
        await using var _ = p.Socket;
        await using var __ = other.Socket;
        // The Dazid covers the price of 200 from the start, which leaves the tier as the only
        // thing holding the reward back.
        await server.CreditAsync(p.PlayerId, 0, 1_000);
        var reward = await server.AddRewardAsync(3, 200, unlockCoinsPlayed: 6_000, name: "High roller dinner");
        var notifier = server.Services.GetRequiredService<RewardUnlockNotifier>();

        Assert.False(await UnlockedAsync(p.Socket, reward));
        // Coins played grow with coin debits, so this bet brings the total to 5,000, still short
        // of the 6,000 needed.
        await server.CreditAsync(p.PlayerId, -5_000, 0, "bet");
        await notifier.CheckAsync(p.PlayerId);
        Assert.False(await UnlockedAsync(p.Socket, reward));
        await server.AssertNothingPushedAsync(p.PlayerId, p.Socket);

        await server.CreditAsync(p.PlayerId, -1_000, 0, "bet"); // 6,000 played: the tier is reached
        await notifier.CheckAsync(p.PlayerId);

        // The total now equals the threshold exactly, so reaching it is enough. This read also
        // takes the push off the socket, without which the later marker check would find it first.
        var pushed = await p.Socket.NextUnmatchedAsync();
        Assert.Equal(RewardUnlockNotifier.Tag, pushed["@class"]!.GetValue<string>());
        var unlocked = pushed["data"]!["voucherList"]!.AsArray();
        Assert.Equal(reward, Assert.Single(unlocked)!["voucherID"]!.GetValue<long>());
        Assert.Contains("High roller dinner", pushed["data"]!["message"]!.GetValue<string>());
        Assert.True(await UnlockedAsync(p.Socket, reward));
        Assert.Null((await p.Socket.EventAsync("ISSUE_VOUCHER", Claim(reward)))["error"]);

        await notifier.CheckAsync(p.PlayerId); // announced once only
        await server.AssertNothingPushedAsync(p.PlayerId, p.Socket);

        // With no check after the bet, the next reward refresh announces the unlock.
        var next = await server.AddRewardAsync(3, 200, unlockCoinsPlayed: 7_000, name: "Chef's table");
        await server.CreditAsync(p.PlayerId, -1_000, 0, "bet");
        // The total is now 7,000. UnlockedAsync sends GET_VOUCHERS, and that request is what
        // triggers the announcement read on the next line.
        Assert.True(await UnlockedAsync(p.Socket, next));
        var announced = await p.Socket.NextUnmatchedAsync();
        Assert.Equal(next, Assert.Single(announced["data"]!["voucherList"]!.AsArray())!["voucherID"]!.GetValue<long>());
        // The other player is in the same club, so a push sent to the whole club would show up
        // here ahead of the marker.
        await server.AssertNothingPushedAsync(other.PlayerId, other.Socket);
        Assert.False(await UnlockedAsync(other.Socket, reward));
    }

    /// <summary>
    /// Asks the server afresh through GET_VOUCHERS, which can itself push an announcement to the
    /// player when a tier was newly reached. Call it with that in mind before reading pushes.
    /// Single throws if the reward is not listed, so a false result means listed but locked.
    /// </summary>
    private static async Task<bool> UnlockedAsync(TestSocket s, long rewardId) =>
        (await s.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray()
            .Single(r => r!["voucherID"]!.GetValue<long>() == rewardId)!["unlocked"]!.GetValue<bool>();

    [Theory, MemberData(nameof(Backends))]
    public async Task The_demo_rewards_are_offered_with_pictures_the_server_draws(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync(clubId: 5);
        await using var _ = p.Socket;
        var rewards = (await p.Socket.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray();
        var coffee = rewards.Single(r => r!["name"]!.GetValue<string>() == "House Coffee")!;
        Assert.True(coffee["unlocked"]!.GetValue<bool>());
        Assert.Contains(rewards, r => !r!["unlocked"]!.GetValue<bool>()); // higher tiers start locked

        // A plain client with no sign-in fetches the picture, so the image URL has to work by
        // itself.
        using var http = new HttpClient();
        var image = await http.GetAsync(coffee["imageURL"]!.GetValue<string>());
        Assert.Equal(System.Net.HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType!.MediaType);
        Assert.Contains("max-age", image.Headers.CacheControl!.ToString());
        using var bitmap = SkiaSharp.SKBitmap.Decode(await image.Content.ReadAsByteArrayAsync());
        Assert.Equal((512, 384), (bitmap.Width, bitmap.Height));
        // The encoded slash keeps Uri from resolving the two dots on the client, so the odd name
        // reaches the server and must end in 404.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.BaseAddress, "v1/images/rewards/..%2Fetc.png"))).StatusCode);
    }
}
