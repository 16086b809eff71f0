/*
 * Drives CREATE_ACCOUNT over a WebSocket and checks both the reply and what reached the players
 * table, on SQLite and, when it is configured, PostgreSQL. Each test asks the fixture for the
 * server of its backend; that server, its database and its clock are shared by the whole class, so
 * tests use fresh addresses to stay apart. The refusal test is table-driven: Refusals holds the
 * expected outcome by case name, FormFor builds the form that provokes it, and
 * RefusalsOnEachBackend crosses the rows with the backends. The remaining tests cover roster
 * membership, age by club time zone, simultaneous registrations and the need for a device sign-in.
 */
using System.Text.Json.Nodes;
using Dapper;

namespace Zelt.Tests.Server;

public class RegistrationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Must exist before a duplicate case runs, which EnsureTakenAsync sees to; a test that needs a
    /// free address must not use it.
    /// </summary>
    private const string Taken = "taken@example.com";

    /// <summary>A member form for club 1's documented roster entry (badge 100001, born 1990-01-01).</summary>
    private static JsonObject MemberForm(string email, string badge = "100001", DateOnly? dob = null, long clubId = 1, string password = "correct-horse") => new()
    {
        ["clubID"] = clubId,
        ["registrationMethod"] = "memberDetails",
        // The member form sends the date of birth as a floating-point number.
        ["memberDetails"] = new JsonObject { ["badgeNo"] = badge, ["DOB"] = (double)TestServer.DobMillis(dob ?? new DateOnly(1990, 1, 1)), ["email"] = email },
        ["newPassword"] = password,
        ["displayName"] = "Member",
        ["marketingConsent"] = 1,
    };

    /// <summary>
    /// The first column is the key into FormFor, so a new row also needs an arm there or the test
    /// throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // case, expected errorCode, a word the player's message must contain
        { "duplicate-email", "email-in-use", "already exists" },
        { "duplicate-email-other-case", "email-in-use", "already exists" },
        { "member-wrong-badge", "invalid-membership-details", "Invalid membership details" },
        { "member-wrong-dob", "invalid-membership-details", "Invalid membership details" },
        { "member-other-club", "invalid-membership-details", "Invalid membership details" },
        { "member-under-age", "under-age", "18" },
        { "new-under-age", "under-age", "18" },
        { "short-password", "weak-password", "8 characters" },
        { "bad-email", "invalid-email", "e-mail" },
        { "no-display-name", "invalid-display-name", "display name" },
        { "upcoming-club", "club-not-open", "not open" },
        { "unknown-club", "invalid-club", "club" },
        { "no-dob", "invalid-date-of-birth", "date of birth" },
        { "no-names", "invalid-name", "name" },
    };

    /// <summary>
    /// Starts from a form meant to be accepted and spoils what the case is about, with a fresh
    /// address where the address is not the point, so that no other refusal gets in first. The age
    /// case depends on today: with the clock at its starting date, 2026-06-15, the birth date
    /// becomes 2008-06-16, one day short of 18.
    /// </summary>
    private static JsonObject FormFor(string @case, DateOnly today) => @case switch
    {
        "duplicate-email" => TestServer.NewPlayerForm(Taken),
        "duplicate-email-other-case" => TestServer.NewPlayerForm("TAKEN@Example.com"),
        "member-wrong-badge" => MemberForm(TestServer.NewEmail(), badge: "999999"),
        "member-wrong-dob" => MemberForm(TestServer.NewEmail(), dob: new DateOnly(1990, 1, 2)),
        "member-other-club" => MemberForm(TestServer.NewEmail(), clubId: 2),
        "member-under-age" => MemberForm(TestServer.NewEmail(), badge: "200099", dob: new DateOnly(2012, 3, 1), clubId: 2),
        // 18 tomorrow at the club.
        "new-under-age" => TestServer.NewPlayerForm(TestServer.NewEmail(), dob: today.AddYears(-18).AddDays(1)),
        "short-password" => TestServer.NewPlayerForm(TestServer.NewEmail(), password: "1234567"),
        "bad-email" => TestServer.NewPlayerForm("not-an-address"),
        "no-display-name" => With(TestServer.NewPlayerForm(TestServer.NewEmail()), f => f["displayName"] = "   "),
        "upcoming-club" => TestServer.NewPlayerForm(TestServer.NewEmail(), clubId: 14),
        "unknown-club" => TestServer.NewPlayerForm(TestServer.NewEmail(), clubId: 99),
        "no-dob" => With(TestServer.NewPlayerForm(TestServer.NewEmail()), f => f["memberDetails"]!.AsObject().Remove("DOB")),
        "no-names" => With(TestServer.NewPlayerForm(TestServer.NewEmail()), f => f["memberDetails"]!["firstName"] = ""),
        _ => throw new ArgumentOutOfRangeException(nameof(@case)),
    };

    /// <summary>
    /// Changes the form in place and returns the same object, which lets a removal or assignment
    /// fit into a switch arm.
    /// </summary>
    private static JsonObject With(JsonObject form, Action<JsonObject> change)
    {
        change(form);
        return form;
    }

    /// <summary>
    /// Crosses the 14 refusals with the backends: 14 cases on SQLite alone, 28 with PostgreSQL. The
    /// order of the columns must match the parameters of the test below.
    /// </summary>
    public static IEnumerable<object[]> RefusalsOnEachBackend =>
        from object[] b in ServerFixture.Backends from object[] r in Refusals select new object[] { b[0], r[0], r[1], r[2] };

    [Theory, MemberData(nameof(RefusalsOnEachBackend))]
    public async Task Refusals_say_why_and_create_nothing(Backend backend, string @case, string code, string wording)
    {
        var server = await fixture.GetAsync(backend);
        // Has to come before the count below, since it may itself add a player.
        await EnsureTakenAsync(server);
        await using var s = await server.ConnectDeviceAsync();
        var form = FormFor(@case, DateOnly.FromDateTime(server.Clock.UtcNow.UtcDateTime));
        await using var c = await server.Database.OpenAsync();
        // Baseline over the whole table: the comparison at the end catches a row written under any
        // address, but holds only while nothing else registers in between.
        var before = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players");

        var reply = await s.EventAsync("CREATE_ACCOUNT", form);

        // The refusal is nested: the inner error carries the code and the player's message, while
        // DETAILS on the outer one repeats the code.
        var inner = reply["error"]!["error"]!;
        Assert.Equal(code, inner["errorCode"]!.GetValue<string>());
        Assert.Contains(wording, inner["errorMessage"]!.GetValue<string>(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(code, reply["error"]!["DETAILS"]!.GetValue<string>());
        Assert.Null(reply["userId"]);
        Assert.Equal(before, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players"));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Member_registration_matches_the_roster_and_signs_in(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        await using var s = await server.ConnectDeviceAsync();
        var email = TestServer.NewEmail("member");

        // Uses up this membership on the shared server, so another test of this class that
        // registers badge 100002 on the same backend would be refused.
        var reply = await s.EventAsync("CREATE_ACCOUNT", MemberForm(email, badge: "100002", dob: new DateOnly(1985, 7, 14)));

        Assert.Null(reply["error"]);
        var details = reply["scriptData"]!["playerDetails"]!;
        Assert.Equal(reply["userId"]!.GetValue<string>(), details["playerID"]!.GetValue<string>());
        // These are the plain starting amounts; TestServer sets the welcome gift to 0, otherwise
        // the second balance would differ.
        Assert.Equal(10_000, details["balances"]!["coins"]!.GetValue<long>());
        Assert.Equal(0, details["balances"]!["dazid"]!.GetValue<long>());
        Assert.Empty(reply["scriptData"]!["dailyBonus"]!.AsArray());
        // Bound to the new player at once.
        var balance = await s.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        Assert.Equal(email, balance["scriptData"]!["playerDetails"]!["email"]!.GetValue<string>());

        await using var c = await server.Database.OpenAsync();
        var row = await c.QuerySingleAsync<(string first, string badge, string dob)>(
            "SELECT first_name, badge_no, date_of_birth FROM players WHERE lower(email) = lower(@email)", new { email });
        // The form sends no first name, so "Sample" can only come from the roster. The date shows
        // that the floating-point milliseconds were turned back into the calendar day without a
        // shift.
        Assert.Equal(("Sample", "100002", "1985-07-14"), row);

        // One account per membership.
        await using var other = await server.ConnectDeviceAsync();
        // A new address and a new device leave the membership as the only thing in common with the
        // first account.
        var again = await other.EventAsync("CREATE_ACCOUNT", MemberForm(TestServer.NewEmail(), badge: "100002", dob: new DateOnly(1985, 7, 14)));
        Assert.Equal("membership-in-use", again["error"]!["error"]!["errorCode"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Age_is_counted_in_the_clubs_time_zone(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // 10:00 UTC on 15 June is already 20:00 in Sydney (club 7), but only 11:00 in London (club 1).
        var previous = server.Clock.UtcNow;
        // It is 15 June in UTC as well at this moment, so the first registration is the plain
        // case; the later instant is the one that separates club time from UTC.
        server.Clock.UtcNow = new DateTimeOffset(2026, 6, 15, 10, 0, 0, TimeSpan.Zero);
        try
        {
            // Born 15 June 2008: 18 on the club's 15 June.
            await using var s = await server.ConnectDeviceAsync();
            var sydney = await s.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(TestServer.NewEmail(), clubId: 7, dob: new DateOnly(2008, 6, 15)));
            Assert.Null(sydney["error"]);

            // 22:30 UTC on 14 June: already 15 June in Sydney, still 14 June in London (23:30 summer time).
            server.Clock.UtcNow = new DateTimeOffset(2026, 6, 14, 22, 30, 0, TimeSpan.Zero);
            // The first socket now belongs to the Sydney player, so the next attempts use a new
            // one. The London refusal signs nobody in, which leaves it free for the second Sydney
            // form.
            await using var s2 = await server.ConnectDeviceAsync();
            var london = await s2.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(TestServer.NewEmail(), clubId: 1, dob: new DateOnly(2008, 6, 15)));
            Assert.Equal("under-age", london["error"]!["error"]!["errorCode"]!.GetValue<string>());
            // Same instant and birth date as the refused London form; only the club differs, so
            // its time zone decides.
            var sydney2 = await s2.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(TestServer.NewEmail(), clubId: 7, dob: new DateOnly(2008, 6, 15)));
            Assert.Null(sydney2["error"]);
        }
        finally
        {
            // The clock belongs to the shared server; left at 14 June, it would change the date
            // for the tests that run after this one.
            server.Clock.UtcNow = previous;
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Racing_registrations_of_one_address_make_one_account(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var email = TestServer.NewEmail("race");
        // All six sockets are connected and signed in before the first form goes out, so the
        // registrations overlap instead of being spaced by connection set-up.
        var sockets = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.ConnectDeviceAsync()));
        try
        {
            var replies = await Task.WhenAll(sockets.Select(s => s.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(email))));
            // Exactly one may win. The other five must get the ordinary email-in-use answer, so a
            // loser that only meets the conflict when its row is written may not surface as some
            // other error.
            Assert.Single(replies, r => r["error"] == null);
            Assert.All(replies.Where(r => r["error"] != null),
                r => Assert.Equal("email-in-use", r["error"]!["error"]!["errorCode"]!.GetValue<string>()));
        }
        finally
        {
            foreach (var s in sockets) await s.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Registration_needs_a_device_sign_in(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // ConnectAsync opens the socket without the device request that ConnectDeviceAsync sends;
        // the form itself is a normal one, so the missing sign-in is the reason for the refusal.
        await using var s = await server.ConnectAsync();
        var reply = await s.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(TestServer.NewEmail()));
        Assert.Equal("DEVICE_NOT_AUTHENTICATED", reply["error"]!["error"]!["errorCode"]!.GetValue<string>());
    }

    private static async Task EnsureTakenAsync(TestServer server)
    {
        // The lookup yields 0 when no row matches, and ignores case.
        if (await server.PlayerIdAsync(Taken) != 0) return;
        // RegisterPlayerAsync throws InvalidOperationException when the reply holds an error, such
        // as the address being in use. Only the row is needed, so the socket is closed at once.
        try { await using var _ = (await server.RegisterPlayerAsync(Taken)).Socket; }
        catch (InvalidOperationException) { /* registered by a parallel case */ }
    }
}
