/*
 * Exercises promo codes by three routes: redemption over a player's socket, creation through the
 * PromoCodes service, and the command line through PromoCodeCommand. The server tests take a
 * server for one backend from the fixture, create a code, register new players and compare the
 * reply with the stored account. A new player starts with 10,000 coins and 0 dazid, and the
 * expected balances build on that. Tests make their own random codes and players so that they do
 * not meet each other's redemptions, and the test that moves the server clock puts it back.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

[Collection(RewardsCollection.Name)]
public class PromoCodeTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    /// <summary>
    /// Ten hex digits of a new GUID keep codes from different tests apart in one database. The
    /// result is all upper case and has letters in its prefix, so lower-casing it gives a different
    /// string, which the tests of case handling rely on.
    /// </summary>
    private static string NewCode() => "PROMO-" + Guid.NewGuid().ToString("n")[..10].ToUpperInvariant();

    /// <summary>
    /// Goes straight to the server's own PromoCodes service, without the command parser. A club,
    /// expiry or limit left null puts no such restriction on the code.
    /// </summary>
    private static Task CreateAsync(TestServer server, string code, long coins, long dazid, long? club = null,
        DateTimeOffset? expires = null, long? limit = null) =>
        server.Services.GetRequiredService<PromoCodes>().CreateAsync(new PromoCodeSpec(code, coins, dazid, club, expires, limit));

    /// <summary>
    /// The clubID sent is 1 on every call, so a code tied to club 2 is one this request cannot use.
    /// </summary>
    private static Task<JsonObject> RedeemAsync(RegisteredPlayer p, string code) =>
        p.Socket.EventAsync("PROMO_CODE_REDEEM", new JsonObject { ["promoCode"] = code, ["clubID"] = 1 });

    /// <summary>
    /// The refusal text lies three "error" levels deep. A reply without an error gives null here
    /// instead of throwing, so a comparison with the expected text fails as an ordinary assertion.
    /// </summary>
    private static string? RefusalText(JsonObject reply) => reply["error"]?["error"]?["error"]?.GetValue<string>();

    [Theory, MemberData(nameof(Backends))]
    public async Task A_code_credits_each_player_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var code = NewCode();
        await CreateAsync(server, code, 500, 20);
        var p = await server.RegisterPlayerAsync();
        var q = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var __ = q.Socket;

        var reply = await RedeemAsync(p, code.ToLowerInvariant()); // typed in any case
        Assert.Null(reply["error"]);
        var data = reply["scriptData"]!["data"]!;
        Assert.True(data["success"]!.GetValue<bool>());
        Assert.Equal(500, data["coins"]!.GetValue<long>());
        Assert.Equal(20, data["dazid"]!.GetValue<long>());
        Assert.Equal((10_500L, 20L), ((await server.AccountAsync(p.PlayerId)).coins, (await server.AccountAsync(p.PlayerId)).dazid));

        // The first redemption was sent in lower case and this one in upper case, so the refusal
        // also shows that both spellings count as the same code. The coins stay at 10,000 + 500 =
        // 10,500.
        var again = await RedeemAsync(p, code);
        Assert.Equal("You have already redeemed this promo code.", RefusalText(again));
        Assert.Equal(10_500, (await server.AccountAsync(p.PlayerId)).coins);

        // A second player still succeeds, so the once-only rule is kept per player and does not
        // close the code for others.
        Assert.Null((await RedeemAsync(q, code))["error"]);
        Assert.Equal(20, (await server.AccountAsync(q.PlayerId)).dazid);
    }

    /// <summary>
    /// Reasons for which a redemption is refused, each run as a test case. A member added here
    /// needs its own arms in the test below: without them no code is created for it, and the "used
    /// up" text is expected.
    /// </summary>
    public enum Refusal { Unknown, Empty, Expired, OtherClub, UsedUp }

    public static TheoryData<Backend, Refusal> RefusalCases() => ServerFixture.BackendsWith<Refusal>();

    [Theory, MemberData(nameof(RefusalCases))]
    public async Task Refused_codes_credit_nothing_and_say_why(Backend backend, Refusal refusal)
    {
        var server = await fixture.GetAsync(backend);
        var code = NewCode();
        var now = server.Clock.UtcNow;
        // Unknown and Empty have no case because they need no stored code; the request sends a
        // made-up code or an empty string for them instead.
        switch (refusal)
        {
            case Refusal.Expired: await CreateAsync(server, code, 100, 1, expires: now.AddMinutes(-1)); break;
            case Refusal.OtherClub: await CreateAsync(server, code, 100, 1, club: 2); break;
            case Refusal.UsedUp:
                await CreateAsync(server, code, 100, 1, limit: 1);
                // Another player takes the single permitted use, and that redemption has to
                // succeed, otherwise the code would not be used up when the tested player sends
                // it.
                var first = await server.RegisterPlayerAsync();
                await using (first.Socket) Assert.Null((await RedeemAsync(first, code))["error"]);
                break;
        }
        // Club 1 is given explicitly so that the code made for club 2 belongs to another club than
        // the player's.
        var p = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = p.Socket;

        var reply = await RedeemAsync(p, refusal switch { Refusal.Unknown => "NO-SUCH-CODE", Refusal.Empty => "", _ => code });

        var expected = refusal switch
        {
            Refusal.Unknown => "This promo code is not valid.",
            Refusal.Empty => "Please enter a Dazid Code",
            Refusal.Expired => "This promo code has expired.",
            Refusal.OtherClub => "This promo code is not valid at your club.",
            _ => "This promo code has been used up.",
        };
        Assert.Equal(expected, RefusalText(reply));
        Assert.False(reply["scriptData"]!["data"]!["success"]!.GetValue<bool>());
        // The reply alone would not reveal a credit made before the refusal, so the stored balance
        // is compared with the starting 10,000 coins and 0 dazid.
        var account = await server.AccountAsync(p.PlayerId);
        Assert.Equal((10_000L, 0L), (account.coins, account.dazid));
    }

    /// <summary>
    /// The expiry goes through ParseCommand, which turns a date into the midnight that ends that
    /// day. A redemption at 23:59 UTC on the day passes and one at 00:00 on the next is refused, so
    /// the expiry instant itself is already too late.
    /// </summary>
    [Theory, MemberData(nameof(Backends))]
    public async Task A_code_works_until_the_end_of_its_expiry_day(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var code = NewCode();
        var start = server.Clock.UtcNow;
        // Tomorrow by the server's clock, taken in UTC, so the test only moves time forward from
        // where it stands.
        var day = DateOnly.FromDateTime(start.UtcDateTime).AddDays(1);
        await server.Services.GetRequiredService<PromoCodes>().CreateAsync(
            PromoCodes.ParseCommand([code, "--coins", "50", "--expires", day.ToString("yyyy-MM-dd")]));
        var p = await server.RegisterPlayerAsync();
        // Two players are needed: after redeeming at 23:59, the first would have a second reason
        // to be refused, and the expiry would not be tested on its own.
        var q = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await using var __ = q.Socket;
        try
        {
            server.Clock.UtcNow = new DateTimeOffset(day.ToDateTime(new TimeOnly(23, 59)), TimeSpan.Zero);
            Assert.Null((await RedeemAsync(p, code))["error"]);
            server.Clock.UtcNow = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
            Assert.Equal("This promo code has expired.", RefusalText(await RedeemAsync(q, code)));
        }
        finally
        {
            // Runs even when an assertion fails, because other tests on this server read the same
            // clock; the Expired case above, for example, derives its expiry from it.
            server.Clock.UtcNow = start;
        }
    }

    /// <summary>
    /// Checks both rules under concurrency: the use limit with five players on one code, then the
    /// once-per-player rule with one player on five sockets.
    /// </summary>
    [Theory, MemberData(nameof(Backends))]
    public async Task Racing_redemptions_honour_the_limit_and_once_per_player(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var limited = NewCode();
        await CreateAsync(server, limited, 10, 1, limit: 2);
        var players = new List<RegisteredPlayer>();
        for (var i = 0; i < 5; i++) players.Add(await server.RegisterPlayerAsync());

        // WhenAll starts all five redemptions before any reply is awaited, each on its own
        // player's socket, so they compete for the two uses.
        var replies = await Task.WhenAll(players.Select(p => RedeemAsync(p, limited)));
        Assert.Equal(2, replies.Count(r => r["error"] == null));
        // The code gives 1 dazid and new players have none, so the sum of dazid is the number of
        // credits made. It would expose a player who was credited but got an error reply.
        var credited = 0;
        foreach (var p in players) credited += (int)(await server.AccountAsync(p.PlayerId)).dazid;
        Assert.Equal(2, credited);

        // one player, several sockets, one code: credited once
        var open = NewCode();
        await CreateAsync(server, open, 10, 7);
        var solo = await server.RegisterPlayerAsync();
        var sockets = new List<TestSocket> { solo.Socket };
        // Four more sign-ins of the same player make five sockets with the first one, so the
        // requests do not queue behind each other on one connection.
        for (var i = 0; i < 4; i++) sockets.Add(await server.SignInAgainAsync(solo));
        var mine = await Task.WhenAll(sockets.Select(s => s.EventAsync("PROMO_CODE_REDEEM", new JsonObject { ["promoCode"] = open, ["clubID"] = 1 })));
        // One reply may lack an error; the other four have to be refusals. With 7 dazid per use, a
        // double credit would show as 14 in the balance below.
        Assert.Single(mine, r => r["error"] == null);
        Assert.Equal(7, (await server.AccountAsync(solo.PlayerId)).dazid);

        // The list also holds the player's first socket, so this loop closes all five.
        foreach (var s in sockets) await s.DisposeAsync();
        foreach (var p in players) await p.Socket.DisposeAsync();
    }

    /// <summary>
    /// Argument lists with the error message expected, or null where the command is valid. The
    /// valid rows share the code SUMMER and 1000 coins because the test checks those for both; an
    /// extra valid row has to keep to that or the checks need to change.
    /// </summary>
    public static TheoryData<string[], string?> Commands => new()
    {
        { ["SUMMER", "--coins", "1000", "--dazid", "50"], null },
        { ["SUMMER", "--coins", "1000", "--club", "3", "--expires", "2026-12-31", "--limit", "100"], null },
        { ["SUMMER", "--coins", "-5"], "--coins takes a whole number of 0 or more" },
        { ["SUMMER", "--expires", "31/12/2026"], "--expires takes a date as yyyy-mm-dd" },
        { ["SUMMER", "--bonus", "5"], "unknown option --bonus" },
        { ["SUMMER", "--coins"], "--coins needs a value" },
        { ["--coins", "5"], "usage: create-promo CODE --coins N --dazid N [--club N] [--expires yyyy-mm-dd] [--limit N]" },
    };

    [Theory, MemberData(nameof(Commands))]
    public void The_create_command_reads_its_options(string[] args, string? error)
    {
        if (error != null)
        {
            // The whole message is compared. ArgumentException appends the parameter name to its
            // message when given one, so the parser has to throw without it for these texts to
            // match.
            Assert.Equal(error, Assert.Throws<ArgumentException>(() => PromoCodes.ParseCommand(args)).Message);
            return;
        }
        var spec = PromoCodes.ParseCommand(args);
        Assert.Equal("SUMMER", spec.Code);
        Assert.Equal(1000, spec.Coins);
        // The presence of --club tells the two valid rows apart: only that one also sets a limit
        // and an expiry, and only the other sets dazid.
        if (args.Contains("--club"))
        {
            Assert.Equal(3, spec.ClubId);
            Assert.Equal(100, spec.UseLimit);
            // The last day 2026-12-31 is stored as 2027-01-01 00:00 UTC, so the code works through
            // the whole of its last day.
            Assert.Equal(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), spec.ExpiresAt);
        }
        else
        {
            Assert.Equal(50, spec.Dazid);
            Assert.Null(spec.ClubId);
            Assert.Null(spec.ExpiresAt);
        }
    }

    /// <summary>
    /// Follows the command's exit codes: 0 when the code is written, 1 when the code is refused
    /// because it exists, 2 when the arguments cannot be read.
    /// </summary>
    [Fact]
    public async Task The_create_promo_command_writes_the_code_to_the_database_it_is_given()
    {
        // The directory is only named here, not created, so the command has to create it for the
        // first run to succeed.
        var dir = Path.Combine(Path.GetTempPath(), "zelt-tests", Guid.NewGuid().ToString("n"));
        var db = Path.Combine(dir, "promo.db");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // The code is typed in lower case but is reported and stored in upper case, as the
            // output check and the query below show.
            var rc = await PromoCodeCommand.RunAsync(["welcome10", "--coins", "1000", "--dazid", "10", "--limit", "5", "--db", db], output, errors);
            Assert.Equal(0, rc);
            Assert.Contains("WELCOME10", output.ToString());
            // Runs against the same database file, where the earlier "welcome10" already occupies
            // WELCOME10.
            Assert.Equal(1, await PromoCodeCommand.RunAsync(["WELCOME10", "--coins", "1", "--db", db], output, errors));
            Assert.Contains("exists already", errors.ToString());
            Assert.Equal(2, await PromoCodeCommand.RunAsync(["WELCOME10", "--coins"], output, errors));

            // Reads the file over a separate connection, so the result does not rest on the
            // command's own output. Finding 1000 coins also shows that the refused second run,
            // with 1 coin, changed nothing.
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db);
            await c.OpenAsync();
            var row = await Dapper.SqlMapper.QuerySingleAsync<(long coins, long dazid, long limit)>(c,
                "SELECT coins, dazid, use_limit FROM promo_codes WHERE code = 'WELCOME10'");
            Assert.Equal((1000L, 10L, 5L), row);
        }
        finally
        {
            // Pooled connections can keep the database file open after they are disposed, and
            // Windows then refuses to delete it. A failed delete is ignored so that cleanup does
            // not hide the test's result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Creating_a_code_checks_it(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var code = NewCode();
        // One of the two amounts may be zero: 1 coin with 0 dazid is accepted here, while 0 of
        // both is refused below.
        await CreateAsync(server, code, 1, 0);
        await Assert.ThrowsAsync<ArgumentException>(() => CreateAsync(server, code.ToLowerInvariant(), 1, 0)); // exists
        await Assert.ThrowsAsync<ArgumentException>(() => CreateAsync(server, NewCode(), 0, 0));                // gives nothing
        await Assert.ThrowsAsync<ArgumentException>(() => CreateAsync(server, NewCode(), 1, 0, club: 999));     // no such club
        await Assert.ThrowsAsync<ArgumentException>(() => CreateAsync(server, "a b", 1, 0));                    // not a code
    }
}
