/*
 * Exercises the web pages that the app opens outside itself: that they are served, that feedback
 * forms are checked, stored and limited by the hour, and that a password can be reset through a
 * mailed link. The tests talk to the server over HTTP and confirm results in the database, in the
 * mail folder or by signing in on a socket. The server, its clock and the mail folder are shared
 * through the fixture, so tests use unique markers or addresses and put the clock back.
 */
using System.Net;
using System.Text.RegularExpressions;
using Dapper;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because a test here
/// moves the clock of the shared server.
/// </summary>
[Collection(RewardsCollection.Name)]
public class OutsidePagesTests(RewardsFixture fixture)
{
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    [Theory]
    [InlineData("servicedesk/customer/portals", "Help Centre")]
    [InlineData("membership-enquiry-app/", "Membership enquiry")]
    [InlineData("validate-email", "Reset your password")]
    [InlineData("app-register", "Register as a member")]
    [InlineData("forms/clubregistration", "Join a club")]
    [InlineData("terms-of-use/", "Terms of use")]
    [InlineData("two-up", "Two-up")]
    [InlineData("register?ref=abc", "Join your friends")]
    [InlineData("bgaming-redirect/", "velmora://close")]
    [InlineData("forms/beta-feedback", "Beta feedback")]
    [InlineData("responsible-gambling/", "Play responsibly")]
    public async Task Every_page_the_app_opens_is_served(string path, string text)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var response = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains(text, await response.Content.ReadAsStringAsync());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_sent_form_is_kept_and_thanked_and_an_incomplete_one_is_not(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Both posts carry this marker, so the query below finds rows of this run alone among
        // forms left by other tests.
        var marker = Guid.NewGuid().ToString("n");

        // Leaves out the rating, which makes the form incomplete.
        var missing = await http.PostAsync("forms/beta-feedback", new FormUrlEncodedContent(new Dictionary<string, string> { ["liked"] = marker }));
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        Assert.Contains("required", await missing.Content.ReadAsStringAsync());

        var sent = await http.PostAsync("forms/beta-feedback", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["rating"] = "4", ["liked"] = marker + "<script>", ["unexpected"] = "dropped",
        }));
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        Assert.Contains("Thanks", await sent.Content.ReadAsStringAsync());

        await using var c = await server.Database.OpenAsync();
        // QuerySingleAsync throws unless there is exactly one row. Since the incomplete form had
        // the same marker, this proves both that it was not kept and that the complete one was
        // stored once.
        var stored = await c.QuerySingleAsync<string>(
            "SELECT fields FROM web_form_submissions WHERE form = 'beta-feedback' AND fields LIKE @m", new { m = "%" + marker + "%" });
        // The fields are kept as JSON text in one column; a field the form does not define is
        // dropped without refusing the rest.
        Assert.Contains("\"rating\":\"4\"", stored);
        Assert.DoesNotContain("unexpected", stored);

        // One address can send only so many forms an hour.
        var start = server.Clock.UtcNow;
        try
        {
            server.Clock.UtcNow = start.AddDays(3); // an hour with no forms sent yet
            var statuses = new List<HttpStatusCode>();
            // Twelve posts in the same hour: ten are accepted, and the last of the two beyond that
            // must get 429 Too Many Requests.
            for (var i = 0; i < 12; i++)
                statuses.Add((await http.PostAsync("forms/beta-feedback", new FormUrlEncodedContent(new Dictionary<string, string> { ["rating"] = "5" }))).StatusCode);
            Assert.Equal(10, statuses.Count(s => s == HttpStatusCode.OK));
            Assert.Equal((HttpStatusCode)429, statuses[^1]);
            // 61 minutes on, the ten accepted forms are more than an hour old, so the address may
            // send again.
            server.Clock.UtcNow = server.Clock.UtcNow.AddMinutes(61);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("forms/beta-feedback", new FormUrlEncodedContent(new Dictionary<string, string> { ["rating"] = "5" }))).StatusCode);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests on this server would run three
            // days ahead.
            server.Clock.UtcNow = start;
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_password_is_reset_through_the_mailed_link_once(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var mailDir = fixture.MailDirectory;

        var unknown = await http.PostAsync("validate-email", Form(("email", TestServer.NewEmail("nobody"))));
        // The address is upper-cased to show that the account is found whatever the letter case.
        var known = await http.PostAsync("validate-email", Form(("email", p.Email.ToUpperInvariant())));
        // the same answer either way, so the page does not tell who has an account
        Assert.Equal(Notice(await unknown.Content.ReadAsStringAsync()), Notice(await known.Content.ReadAsStringAsync()));

        // The mail is read as soon as the reply is in, so it must be written before the server
        // answers. The folder holds mail of other tests too; Single picks the one naming this
        // player and fails if there are more.
        var mail = Directory.GetFiles(mailDir, "*.eml", SearchOption.AllDirectories)
            .Select(File.ReadAllText).Single(m => m.Contains(p.Email));
        // Group 1 is the whole link and group 2 just the token, which ends at the first white
        // space.
        var link = Regex.Match(mail, @"(http://\S+/validate-email\?token=(\S+))");
        Assert.True(link.Success);
        // The link has to lead to this server; the slash at the end of the base address is trimmed
        // so that the prefix compares cleanly.
        Assert.StartsWith(server.BaseAddress.ToString().TrimEnd('/'), link.Groups[1].Value);
        var token = link.Groups[2].Value;
        Assert.Contains("Choose a new password", await http.GetStringAsync("validate-email?token=" + token));

        // A mismatch must not use up the token, because the next post sends the same one and has
        // to succeed.
        var mismatch = await http.PostAsync("validate-email", Form(("token", token), ("password", "new-secret-1"), ("confirm", "new-secret-2")));
        Assert.Equal(HttpStatusCode.BadRequest, mismatch.StatusCode);
        var done = await http.PostAsync("validate-email", Form(("token", token), ("password", "new-secret-1"), ("confirm", "new-secret-1")));
        Assert.Contains("Password changed", await done.Content.ReadAsStringAsync());

        await using var s = await server.ConnectDeviceAsync();
        // The old password must fail and the new one work, which proves that the change reached
        // sign-in and not just the page.
        Assert.NotNull((await s.AuthAsync(p.Email, p.Password))["error"]);
        Assert.Null((await s.AuthAsync(p.Email, "new-secret-1"))["error"]);

        // Uses a third password with the spent token; both the post and the page behind the link
        // must refuse it.
        var reused = await http.PostAsync("validate-email", Form(("token", token), ("password", "other-secret"), ("confirm", "other-secret")));
        Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
        Assert.Contains("expired or was already used", await http.GetStringAsync("validate-email?token=" + token));

        // Asking again and again sends at most three open links.
        for (var i = 0; i < 5; i++) await http.PostAsync("validate-email", Form(("email", p.Email)));
        // One mail remains from the reset above, whose link is used and so no longer open. Of the
        // five new requests three send mail, which makes four files.
        Assert.Equal(1 + 3, Directory.GetFiles(mailDir, "*.eml", SearchOption.AllDirectories).Count(f => File.ReadAllText(f).Contains(p.Email)));
    }

    /// <summary>
    /// Builds a form body from name and value pairs; FormUrlEncodedContent does the escaping, so
    /// tokens and addresses can be passed as they are.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string name, string value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));

    /// <summary>
    /// Cuts out the text of the first notice paragraph so that two pages can be compared by message
    /// alone. The dot does not match a line break, so the paragraph has to be on one line.
    /// </summary>
    private static string Notice(string html) => Regex.Match(html, "<p class=\"notice\">(.*?)</p>").Groups[1].Value;
}
