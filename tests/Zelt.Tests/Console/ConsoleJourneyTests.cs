/*
 * Walks through the staff console as its users would, in a real browser, and checks each result in
 * a second place: the database, the player's own socket or a server service. Each test takes the
 * server for one backend from the shared fixture, registers a new player, creates staff in the
 * role it needs, and then signs in through the page. The database is shared between tests, so
 * names, emails and codes are made unique, and counts are tied to the new player, staff member or
 * voucher. A test returns early when no browser can be started.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;
using Zelt.Server.Core;
using Zelt.Tests.Server;

namespace Zelt.Tests.StaffConsole;

/// <summary>The staff console driven in a real headless Chromium against the in-process server, on each backend.</summary>
public sealed class ConsoleJourneyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The password is kept in clear because the tests type it into the sign-in form.
    /// </summary>
    private sealed record Staffer(string Email, string Password, long Id);

    /// <summary>
    /// Creates the staff account through the Accounts service and not through a page. Each call
    /// makes a new email and password, so tests on the same server do not disturb each other's
    /// sign-ins or audit rows.
    /// </summary>
    private static async Task<Staffer> StaffAsync(TestServer server, StaffRole role, long clubId = 1)
    {
        var password = "staff-pass-" + Guid.NewGuid().ToString("n")[..8];
        var row = await server.Services.GetRequiredService<Accounts>()
            .CreateStaffAsync(TestServer.NewEmail("console-" + StaffRoles.Name(role)), password, "Sam " + StaffRoles.Name(role), clubId, role);
        return new Staffer(row.Email, password, row.Id);
    }

    /// <summary>
    /// Asks the database directly on its own connection, so a count does not depend on what a
    /// console page chooses to show.
    /// </summary>
    private static async Task<long> CountAsync(TestServer server, string sql, object args)
    {
        await using var c = await server.Database.OpenAsync();
        return await c.ExecuteScalarAsync<long>(sql, args);
    }

    /// <summary>Ledger rows a staff adjustment wrote for the player.</summary>
    private static Task<long> AdjustmentRowsAsync(TestServer server, long playerId) =>
        CountAsync(server, "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason = 'staff-adjustment'", new { id = playerId });

    /// <summary>
    /// The test runs once for each backend that the fixture lists, so the same steps and SQL have
    /// to work on each of them.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_manager_finds_a_player_adjusts_the_balance_and_sees_the_ledger_row(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // The random tag becomes part of the email, so searching for it below finds this player
        // and not those of other tests.
        var tag = "finder" + Guid.NewGuid().ToString("n")[..6];
        var player = await server.RegisterPlayerAsync(TestServer.NewEmail(tag), clubId: 1);
        // The underscore is an ordinary variable here: it holds the player's socket, and the
        // socket is closed when the test ends.
        await using var _ = player.Socket;
        var key = player.Reply["userId"]!.GetValue<string>();
        var manager = await StaffAsync(server, StaffRole.ClubManager);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;

        var signedIn = await browser.SignInAsync(manager.Email, manager.Password);
        // The response is that of the page reached after signing in, so its address shows where
        // this role lands.
        Assert.Contains("/console/dashboard", signedIn.Url);
        // HttpOnly keeps the session cookie out of reach of scripts in the page.
        Assert.Contains(await browser.Page.GetCookiesAsync(), k => k.Name == "velmora.console" && k.HttpOnly == true);

        await browser.GoAsync("/console/players");
        await browser.FillAsync("#q", tag);
        await browser.SubmitAsync("form[action='/console/players'] button");
        Assert.Contains(player.Email, await browser.TextAsync(".results"));
        await browser.SubmitAsync(".results a");
        // The player page is addressed by the userId from the registration reply, while the SQL
        // below uses the numeric PlayerId.
        Assert.Contains(key, browser.Page.Url);
        // Read before the change, because the page shown after the adjustment replaces this value.
        var coinsBefore = await browser.TextAsync("#coins");

        await browser.Page.SelectAsync("select[name=currency]", "coins");
        await browser.FillAsync("#amount", "250");
        await browser.FillAsync("#reason", "Goodwill after the outage");
        var adjusted = await browser.SubmitAsync("#adjust button[type=submit]");
        Assert.Equal(200, (int)adjusted.Status);
        Assert.Contains("The balance was changed", await browser.TextAsync(".flash"));
        Assert.NotEqual(coinsBefore, await browser.TextAsync("#coins"));
        // The selector matches the first body row, so this also expects the newest ledger entry at
        // the top.
        var firstRow = await browser.TextAsync("#ledger tbody tr");
        Assert.Contains("+250", firstRow);
        Assert.Contains("staff-adjustment", firstRow);
        Assert.Contains("Goodwill after the outage", firstRow);

        // One ledger row, and the audit row names the console.
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason = 'staff-adjustment' AND coins_delta = 250",
            new { id = player.PlayerId }));
        // The target is the player's userId and the actor is the numeric id of the staff row. The
        // manager is new, so exactly one row can match.
        Assert.Equal(1, await CountAsync(server,
            "SELECT COUNT(*) FROM staff_audit WHERE action = 'balance.adjust' AND channel = 'console' AND target = @key AND actor_player_id = @staff",
            new { key, staff = manager.Id }));

        // A removal below zero is refused with a message and writes nothing.
        await browser.FillAsync("#amount", "-50000000");
        await browser.FillAsync("#reason", "Too much");
        var refused = await browser.SubmitAsync("#adjust button[type=submit]");
        // The refusal is itself a page with status 400, so the submit still ends in a navigation
        // and its message can be read.
        Assert.Equal(400, (int)refused.Status);
        Assert.Contains("cannot go below zero", await browser.TextAsync("[role=alert]"));
        // The one row is the +250 from before; a refused removal that had been written would make
        // it two.
        Assert.Equal(1, await AdjustmentRowsAsync(server, player.PlayerId));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_reward_created_in_the_console_is_in_the_players_GET_VOUCHERS_with_its_uploaded_picture(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        var manager = await StaffAsync(server, StaffRole.ClubManager);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;
        // The picture is drawn here, so the test needs no image file of its own; the random name
        // keeps runs on the two backends apart.
        var picture = Path.Combine(Path.GetTempPath(), "console-picture-" + Guid.NewGuid().ToString("n") + ".jpg");
        using (var bitmap = new SKBitmap(800, 400))
        {
            // The canvas is disposed before the bitmap is encoded, so the drawing is finished by
            // then.
            using (var canvas = new SKCanvas(bitmap)) canvas.Clear(SKColors.DarkRed);
            using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
            await File.WriteAllBytesAsync(picture, jpeg.ToArray());
        }
        // The random suffix is what lets Single and DoesNotContain below speak of this reward
        // alone.
        var name = "Console cocktail " + Guid.NewGuid().ToString("n")[..6];

        await browser.SignInAsync(manager.Email, manager.Password);
        await browser.GoAsync("/console/rewards");
        await browser.SubmitAsync("#new-reward");
        await browser.FillAsync("#name", name);
        await browser.FillAsync("textarea[name=summary]", "A drink at the bar");
        await browser.FillAsync("#cost", "120");
        await browser.FillAsync("#epos", "BAR-77");
        // Puppeteer sets the file on the input directly, without a file dialog, and the form then
        // posts it like a chosen one.
        await (await browser.Page.QuerySelectorAsync("input[type=file]"))!.UploadFileAsync(picture);
        var saved = await browser.SubmitAsync("#reward-form button[type=submit]");
        Assert.Equal(200, (int)saved.Status);
        Assert.Contains(name, await browser.TextAsync("table"));

        // The list is asked for over the player's own socket, which shows that what the console
        // saved reaches the game.
        var list = (await player.Socket.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray();
        // Single throws when the reward is missing and also when it is listed twice.
        var reward = list.Single(r => r!["name"]!.GetValue<string>() == name)!;
        Assert.Equal(120, reward["cost"]!.GetValue<long>());
        var imageUrl = reward["imageURL"]!.GetValue<string>();
        Assert.Contains("/v1/images/rewards/up-", imageUrl);
        using var http = new HttpClient();
        // A plain HttpClient carries no console cookie, so the picture must be served without a
        // staff session, as a player's app would fetch it.
        var png = await http.GetByteArrayAsync(imageUrl);
        using var decoded = SKBitmap.Decode(png);
        // The sent file is 800 by 400, and the served one must have the size that RewardImages
        // sets.
        Assert.Equal((RewardImages.Width, RewardImages.Height), (decoded.Width, decoded.Height));
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM staff_audit WHERE action = 'reward.create' AND channel = 'console' AND actor_player_id = @id",
            new { id = manager.Id }));
        File.Delete(picture);

        // Retired, it leaves the list at the next refresh.
        await browser.SubmitAsync($"xpath///tr[contains(., '{name}')]//a[contains(., 'Edit')]");
        // The address of the retire form is matched by its ending, because the part before it
        // differs from reward to reward.
        await browser.SubmitAsync("form[action$='/retire'] button[type=submit]");
        // The list is requested again on the same open socket, so the change must show without the
        // player reconnecting.
        list = (await player.Socket.EventAsync("GET_VOUCHERS"))["scriptData"]!["voucherList"]!.AsArray();
        Assert.DoesNotContain(list, r => r!["name"]!.GetValue<string>() == name);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_cashier_redeems_a_voucher_once_and_a_second_till_is_refused(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        // The new player is credited before the voucher is issued; if that is not enough, the Ok
        // check below stops the test with the issuer's own message.
        await server.CreditAsync(player.PlayerId, 0, 100_000);
        long rewardId;
        // Takes the lowest id among active rewards that belong to no club, so the choice is stable
        // and does not fall on a reward that another test made for club 1.
        await using (var c = await server.Database.OpenAsync())
            rewardId = await c.ExecuteScalarAsync<long>("SELECT id FROM rewards WHERE active = 1 AND club_id IS NULL ORDER BY id LIMIT 1");
        var issued = await server.Services.GetRequiredService<VoucherIssuer>().IssueAsync(player.PlayerId, rewardId);
        Assert.True(issued.Ok, issued.ErrorMessage);
        var code = issued.Voucher!["voucherCode"]!.GetValue<string>();
        var cashier = await StaffAsync(server, StaffRole.Cashier);
        await using var till1 = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (till1 is null) return;
        // The first start succeeded, so Chromium is installed and the second result is taken as
        // not null.
        await using var till2 = (await ConsoleBrowser.StartAsync(server.BaseAddress))!;

        // Both tills look the voucher up before either redeems it. The second one therefore holds
        // a page that still says Valid, and its later submit tests the server's check and not just
        // a hidden button.
        foreach (var till in new[] { till1, till2 })
        {
            var landing = await till.SignInAsync(cashier.Email, cashier.Password);
            Assert.Contains("/console/till", landing.Url);
            await till.FillAsync("#code", code.ToLowerInvariant().Replace("-", " ")); // as typed by hand
            await till.SubmitAsync("form[action='/console/till'] button");
            Assert.Contains("Valid", await till.TextAsync(".voucher-card"));
        }

        var first = await till1.SubmitAsync("#redeem button[type=submit]");
        Assert.Equal(200, (int)first.Status);
        Assert.Contains("Voucher redeemed.", await till1.TextAsync("#till-message"));
        var second = await till2.SubmitAsync("#redeem button[type=submit]");
        // The second submit gets 409 although its page offered the button, so the decision is made
        // at redemption and not at lookup.
        Assert.Equal(409, (int)second.Status);
        Assert.Contains("already redeemed", await till2.TextAsync("#till-message"));
        // One redeemed voucher and one audit row for this code: the refused attempt left no trace
        // of a second redemption.
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM vouchers WHERE code = @code AND redeemed_at IS NOT NULL", new { code }));
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM staff_audit WHERE action = 'voucher.redeem' AND target = @code", new { code }));

        // Found again, it shows redeemed with no button.
        await till2.GoAsync("/console/till?code=" + Uri.EscapeDataString(code));
        // The lookup goes through the address this time, so the card is built anew from the stored
        // state.
        Assert.Contains("Already redeemed", await till2.TextAsync(".voucher-card"));
        Assert.False(await till2.ExistsAsync("#redeem"));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_cashier_sees_only_the_till_and_players_and_cannot_open_the_rewards_page(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var cashier = await StaffAsync(server, StaffRole.Cashier);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        var key = player.Reply["userId"]!.GetValue<string>();
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;
        await browser.SignInAsync(cashier.Email, cashier.Password);

        var links = await browser.Page.EvaluateExpressionAsync<string[]>("Array.from(document.querySelectorAll('nav a')).map(a => a.textContent)");
        // The whole list is compared, so an extra link or another order fails as well as a missing
        // one.
        Assert.Equal(["Till", "Players"], links);
        // The paths are opened directly, because a missing menu link alone would not show that the
        // server refuses the page.
        foreach (var path in new[] { "/console/rewards", "/console/rewards/new", "/console/audit", "/console/dashboard", "/console/promos", "/console/events" })
        {
            var page = await browser.GoAsync(path);
            Assert.Equal(403, (int)page.Status);
            Assert.Contains("Your role does not open this page", await browser.TextAsync());
            // The picture is taken on one backend only, as both would save it under the same name.
            if (path == "/console/rewards" && backend == Backend.Sqlite) await browser.ScreenshotAsync("console-forbidden");
        }
        // The player page shows the account but no form that changes it.
        var view = await browser.GoAsync("/console/players/" + key);
        Assert.Equal(200, (int)view.Status);
        // The page itself opens with 200, so the missing form comes from the role and not from a
        // page that failed to load.
        Assert.False(await browser.ExistsAsync("#adjust"));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_forged_form_without_its_antiforgery_token_is_refused_and_changes_nothing(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        var key = player.Reply["userId"]!.GetValue<string>();
        // The variable holds an Owner, and the role matters: a lack of rights is answered with 403
        // in the cashier test, whereas the refusal expected here is 400.
        var manager = await StaffAsync(server, StaffRole.Owner);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;
        await browser.SignInAsync(manager.Email, manager.Password);
        await browser.GoAsync("/console/players/" + key);

        // The signed-in browser posts a form of its own: the cookie goes with it, the token does not.
        foreach (var token in new[] { null, "forged-token-value" })
        {
            // The loop covers a form with no token field and one with a made-up value. The script
            // adds the field only for a non-null token, and the wait starts before the script
            // submits.
            var navigation = browser.Page.WaitForNavigationAsync();
            await browser.Page.EvaluateFunctionAsync(
                """
                (action, token) => {
                  const f = document.createElement('form'); f.method = 'post'; f.action = action;
                  const add = (n, v) => { const i = document.createElement('input'); i.name = n; i.value = v; f.appendChild(i); };
                  add('currency', 'coins'); add('amount', '5000'); add('reason', 'forged');
                  if (token) add('__console_token', token);
                  document.body.appendChild(f); f.submit();
                }
                """, $"/console/players/{key}/adjust", token!);
            var answer = await navigation;
            Assert.Equal(400, (int)answer.Status);
            Assert.Contains("Nothing was changed", await browser.TextAsync());
        }
        // Counted after both attempts, so neither form may have written a ledger row.
        Assert.Equal(0, await AdjustmentRowsAsync(server, player.PlayerId));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Sign_in_refuses_players_locks_out_after_repeated_failures_and_signs_out(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        // Two accounts are needed: one is locked by the failed attempts, and the other must still
        // be able to sign in for the sign-out part.
        var staff = await StaffAsync(server, StaffRole.ClubManager);
        var locked = await StaffAsync(server, StaffRole.ClubManager);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;

        // A player with the right password is not let in.
        var asPlayer = await browser.SignInAsync(player.Email, player.Password);
        Assert.Equal(401, (int)asPlayer.Status);
        Assert.Contains("not a staff account", await browser.TextAsync(".flash"));
        // After the refusal a protected page still leads to the sign-in form, so the attempt left
        // no session behind.
        await browser.GoAsync("/console/players");
        Assert.Contains("/console/sign-in", browser.Page.Url);

        // Repeated failures lock the account: then even the right password is refused.
        var limit = server.Services.GetRequiredService<LoginThrottle>().MaxPerAccount;
        // The number of attempts comes from the throttle itself, so the test follows its setting.
        // These use up the limit, and the correct password comes one attempt later.
        for (var i = 0; i < limit; i++) await browser.SignInAsync(locked.Email, "wrong-password");
        var refused = await browser.SignInAsync(locked.Email, locked.Password);
        Assert.Equal(401, (int)refused.Status);
        // The status is 401 for a lockout as well as for a player, so only the message tells the
        // two apart.
        Assert.Contains("locked", await browser.TextAsync(".flash"));

        // Sign-out ends the session: the console sends the browser back to sign in.
        var inside = await browser.SignInAsync(staff.Email, staff.Password);
        Assert.Contains("/console/dashboard", inside.Url);
        await browser.SubmitAsync(".who button[type=submit]");
        Assert.Contains("You are signed out", await browser.TextAsync(".flash"));
        // A page that staff can open while signed in now redirects, which shows that the session
        // has ended and not only that a message was shown.
        await browser.GoAsync("/console/players");
        Assert.Contains("/console/sign-in", browser.Page.Url);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_promo_code_and_an_event_made_in_the_console_reach_the_app(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        var manager = await StaffAsync(server, StaffRole.ClubManager);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;
        await browser.SignInAsync(manager.Email, manager.Password);
        // The code is made in capitals, which is the form that the table and the player's
        // redemption use below.
        var code = "CONSOLE" + Guid.NewGuid().ToString("n")[..6].ToUpperInvariant();
        var title = "Console quiz " + Guid.NewGuid().ToString("n")[..6];

        await browser.GoAsync("/console/promos");
        // Typed in lower case on purpose: the table must then show the code in capitals, so the
        // console has to normalise it.
        await browser.FillAsync("#promo-code", code.ToLowerInvariant());
        await browser.FillAsync("input[name=coins]", "300");
        // A limit of 1 makes the count easy to check: one redemption by the player must turn the
        // table entry into "1 of 1".
        await browser.FillAsync("input[name=limit]", "1");
        Assert.Equal(200, (int)(await browser.SubmitAsync("#promo-form button[type=submit]")).Status);
        Assert.Contains(code, await browser.TextAsync("table"));
        // The player redeems over the socket, so this joins the two ends: the code comes from the
        // console and its 300 coins arrive in the game's reply.
        var redeemed = await player.Socket.EventAsync("PROMO_CODE_REDEEM", new JsonObject { ["promoCode"] = code });
        Assert.True(redeemed["scriptData"]!["data"]!["success"]!.GetValue<bool>());
        Assert.Equal(300, redeemed["scriptData"]!["data"]!["coins"]!.GetValue<long>());
        await browser.GoAsync("/console/promos");
        Assert.Contains("1 of 1", await browser.TextAsync("table"));

        await browser.GoAsync("/console/events");
        await browser.FillAsync("#event-title", title);
        // The day is taken from the server's clock, so the event lies ahead of the time the server
        // goes by. A date input takes its value as yyyy-MM-dd, and the invariant culture keeps the
        // digits and calendar fixed.
        await browser.SetAsync("input[name=date]", server.Clock.UtcNow.AddDays(3).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        await browser.SetAsync("input[name=time]", "20:30");
        await browser.FillAsync("input[name=venue]", "Main hall");
        Assert.Equal(200, (int)(await browser.SubmitAsync("#event-form button[type=submit]")).Status);
        var feed = (await player.Socket.EventAsync("GET_EVENTS"))["scriptData"]!["newFeed"]!.AsArray();
        Assert.Contains(feed, e => e!["title"]!.GetValue<string>() == title);
        // Both actions are counted in one query: the new manager made one promo code and one
        // event, which gives two rows.
        Assert.Equal(2, await CountAsync(server,
            "SELECT COUNT(*) FROM staff_audit WHERE action IN ('promo.create', 'event.create') AND channel = 'console' AND actor_player_id = @id", new { id = manager.Id }));
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task A_suspension_with_a_reason_stops_rewards_until_reinstated_and_owners_find_it_in_the_audit(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(clubId: 1);
        await using var _ = player.Socket;
        var key = player.Reply["userId"]!.GetValue<string>();
        var manager = await StaffAsync(server, StaffRole.ClubManager);
        var owner = await StaffAsync(server, StaffRole.Owner);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress);
        if (browser is null) return;
        // This extra sign-in over a device connection is checked for errors and then closed. The
        // player page opened below must list a sign-in from the loopback address.
        await using (var again = await server.ConnectDeviceAsync())
            Assert.Null((await again.AuthAsync(player.Email, player.Password))["error"]);
        await browser.SignInAsync(manager.Email, manager.Password);
        await browser.GoAsync("/console/players/" + key);
        Assert.Contains("127.0.0.1", await browser.TextAsync("#sign-ins tbody"));

        await browser.FillAsync("form[action$='/suspend'] input[name=reason]", "Chargeback under review");
        await browser.SubmitAsync("form[action$='/suspend'] button[type=submit]");
        Assert.Contains("The account is suspended.", await browser.TextAsync(".flash"));
        // Asked of the database and not of the page, so the flash message alone cannot satisfy the
        // test.
        Assert.True(await PlayerProfile.IsSuspendedAsync(server.Database, player.PlayerId));
        // The credit is given while the account is suspended, so the refusal below cannot be put
        // down to an empty balance, and the issue after reinstatement can succeed.
        await server.CreditAsync(player.PlayerId, 0, 10_000);
        long rewardId;
        await using (var c = await server.Database.OpenAsync())
            rewardId = await c.ExecuteScalarAsync<long>("SELECT id FROM rewards WHERE active = 1 AND club_id IS NULL ORDER BY id LIMIT 1");
        var refused = await server.Services.GetRequiredService<VoucherIssuer>().IssueAsync(player.PlayerId, rewardId);
        // The issuer is called directly, so the suspension has to be enforced in the service and
        // not only in the console.
        Assert.Equal("ACCOUNT_SUSPENDED", refused.ErrorCode);
        await browser.FillAsync("form[action$='/reinstate'] input[name=reason]", "Cleared");
        await browser.SubmitAsync("form[action$='/reinstate'] button[type=submit]");
        Assert.False(await PlayerProfile.IsSuspendedAsync(server.Database, player.PlayerId));
        // Same player and same reward as in the refused call; the reinstatement is what changed in
        // between.
        Assert.True((await server.Services.GetRequiredService<VoucherIssuer>().IssueAsync(player.PlayerId, rewardId)).Ok);
        // A manager does not read the audit trail in the console; an owner does, filtered by action.
        Assert.Equal(403, (int)(await browser.GoAsync("/console/audit")).Status);

        // The owner gets a second browser with its own cookies, so the manager's session does not
        // mix with this one.
        await using var ownerBrowser = (await ConsoleBrowser.StartAsync(server.BaseAddress))!;
        await ownerBrowser.SignInAsync(owner.Email, owner.Password);
        // The filter combines the action with the email of a manager made for this test, so
        // exactly one row can come back. The email is escaped because it stands in a query string.
        await ownerBrowser.GoAsync("/console/audit?action=player.suspend&actor=" + Uri.EscapeDataString(manager.Email));
        var rows = await ownerBrowser.Page.EvaluateExpressionAsync<string[]>("Array.from(document.querySelectorAll('#audit tbody tr')).map(r => r.innerText)");
        var row = Assert.Single(rows);
        Assert.Contains("Chargeback under review", row);
        Assert.Contains(key, row);
        await ownerBrowser.GoAsync("/console/audit?action=player.reinstate&actor=" + Uri.EscapeDataString(manager.Email));
        Assert.Contains("Cleared", await ownerBrowser.TextAsync("#audit tbody"));
    }

    /// <summary>Every page opens for an owner at 1280 px and on a tablet without the page scrolling sideways.</summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Every_console_page_opens_for_an_owner_on_a_desktop_and_a_tablet(Backend backend)
    {
        // The two sizes run one after the other on the same server, so the data made for each
        // carries the width to stay distinct.
        foreach (var (width, height, suffix) in new[] { (1280, 900, ""), (820, 1180, "-tablet") })
            await EveryPageAsync(backend, width, height, suffix);
    }

    /// <summary>
    /// Fills the database with enough data that the pages have rows to show, then opens each page
    /// at the given size, checks its status and width, and saves a picture on one backend.
    /// </summary>
    private async Task EveryPageAsync(Backend backend, int width, int height, string suffix)
    {
        var server = await fixture.GetAsync(backend);
        var player = await server.RegisterPlayerAsync(TestServer.NewEmail("shown"), clubId: 1);
        await using var _ = player.Socket;
        var key = player.Reply["userId"]!.GetValue<string>();
        await server.CreditAsync(player.PlayerId, 0, 5_000, "purchase");
        long rewardId;
        await using (var c = await server.Database.OpenAsync())
        {
            // The reward for the voucher is chosen before the sample rewards are added, and the
            // lowest id keeps the choice stable.
            rewardId = await c.ExecuteScalarAsync<long>("SELECT id FROM rewards WHERE active = 1 ORDER BY id LIMIT 1");
            var day = server.Clock.UtcNow.ToUnixTimeMilliseconds();
            // The width is appended to each name, for example "Cinema tickets 820", so the second
            // size does not add a reward with the same name.
            foreach (var (name, cost, picture) in new[] { ("Sunday roast for two", 900L, "roast"), ("Cinema tickets", 450L, "cinema") })
                await c.ExecuteAsync(
                    "INSERT INTO rewards (club_id, name, summary, cost, unlock_coins_played, image, epos_code, valid_days, sort_order, active) VALUES (1, @name, 'At the club restaurant', @cost, 0, @picture, 'POS-' || @cost, 30, @cost, 1)",
                    new { name = name + " " + width, cost, picture });
            // One round a day over 14 days: i = 0 is today and i = 13 is 13 days back. Bets run
            // from 100 to 500 and start again at i = 5, and games go round 101 to 103. Session ids
            // are 901280 to 901293 on the desktop and 900820 to 900833 on the tablet, so the two
            // sizes do not collide.
            for (var i = 0; i < 14; i++)
                await c.ExecuteAsync(
                    "INSERT INTO game_rounds (session_id, player_id, game_id, seq, bet, win, outcome, created_ms) VALUES (@s, @p, @g, 1, @bet, 0, '{}', @at)",
                    new { s = 900_000 + i + width, p = player.PlayerId, g = 101 + i % 3, bet = 100 * (i % 5 + 1), at = day - i * 86_400_000L });
        }
        var voucher = await server.Services.GetRequiredService<VoucherIssuer>().IssueAsync(player.PlayerId, rewardId);
        // The width keeps the codes apart too: WELCOME1280 and WELCOME820.
        await server.Services.GetRequiredService<PromoCodes>().CreateAsync(new PromoCodeSpec("WELCOME" + width, 500, 25, 1, null, 100));
        await player.Socket.EventAsync("GET_EVENTS"); // the club's demo events for the weeks ahead
        var owner = await StaffAsync(server, StaffRole.Owner);
        await using var browser = await ConsoleBrowser.StartAsync(server.BaseAddress, width, height);
        if (browser is null) return;

        // The sign-in page is opened once on its own so that it can be pictured before the session
        // starts.
        await browser.GoAsync("/console/sign-in");
        if (backend == Backend.Sqlite) await browser.ScreenshotAsync("console-sign-in" + suffix);
        await browser.SignInAsync(owner.Email, owner.Password);
        // The till is opened with the new voucher's code and the players page with the search word
        // from the test email, so both show a result and not just an empty form.
        var pages = new (string path, string shot)[]
        {
            ("/console/dashboard", "dashboard"),
            ("/console/till?code=" + voucher.Voucher!["voucherCode"]!.GetValue<string>(), "till"),
            ("/console/players?q=shown", "players"),
            ("/console/players/" + key, "player"),
            ("/console/rewards", "rewards"),
            ("/console/rewards/new", "reward-edit"),
            ("/console/promos", "promos"),
            ("/console/events", "events"),
            ("/console/audit", "audit"),
        };
        foreach (var (path, shot) in pages)
        {
            var answer = await browser.GoAsync(path);
            // The message gives the path and status, since a bare failure inside the loop would
            // not say which page it was.
            Assert.True(answer.Ok, $"{path} answered {(int)answer.Status}");
            // The page must not be wider than the window; one pixel is allowed for rounding.
            Assert.True(await browser.Page.EvaluateExpressionAsync<bool>("document.scrollingElement.scrollWidth <= window.innerWidth + 1"),
                $"{path} scrolls sideways at {width} px");
            if (backend == Backend.Sqlite) await browser.ScreenshotAsync("console-" + shot + suffix);
        }
    }
}
