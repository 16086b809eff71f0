/*
 * Tests the filter attribute of GET_PLAYER_DETAILS, which narrows the reply to the player's own
 * fields. The unfiltered reply serves as the yardstick: the filtered details must match it as JSON
 * text, also after the row has changed in the database. Unknown filters must be refused, and many
 * reads at once must not mix up players. BalanceDetailsAsync does the filtered read for the later
 * tests and fails at once on an error reply.
 */
using System.Text.Json.Nodes;
using Dapper;

namespace Zelt.Tests.Server;

public class PlayerDetailsFilterTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task The_balance_filter_answers_the_player_fields_alone_and_fresh(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // Added to the 10,000 coins of a new player, which gives the 12,345 expected below.
        await server.CreditAsync(p.PlayerId, 2_345, 7);

        var balance = await p.Socket.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        var full = await p.Socket.EventAsync("GET_PLAYER_DETAILS");

        Assert.Null(balance["error"]);
        var data = balance["scriptData"]!.AsObject();
        // The reply data may hold this one key, so anything else slipping into the filtered answer
        // fails.
        Assert.Equal(["playerDetails"], data.Select(kv => kv.Key));
        var details = data["playerDetails"]!;
        Assert.Equal(12_345, details["balances"]!["coins"]!.GetValue<long>());
        Assert.Equal(7, details["balances"]!["dazid"]!.GetValue<long>());
        // Every player field the app reads is there, the same as in the unfiltered reply.
        Assert.Equal(full["scriptData"]!["playerDetails"]!.ToJsonString(), details.ToJsonString());
        // Keeps the filtered reply small; the wheel page checked below would break the limit if it
        // came along.
        Assert.True(balance.ToJsonString().Length < 600, balance.ToJsonString());

        // Without a filter the wheel page comes too.
        Assert.False(string.IsNullOrEmpty(full["scriptData"]!["launchWheelSpin"]?.GetValue<string>()));
    }

    public static TheoryData<Backend, string> UnknownFilters()
    {
        var data = new TheoryData<Backend, string>();
        // Each filter is JSON text that the test parses, so a number and an object can be tried
        // beside strings. "Balance" with a capital shows that matching is case-sensitive.
        foreach (var b in ServerFixture.Backends) foreach (var f in new[] { "\"Balance\"", "\"coins\"", "\"\"", "1", "{}" }) data.Add(b, f);
        return data;
    }

    [Theory, MemberData(nameof(UnknownFilters))]
    public async Task An_unknown_filter_is_refused_with_a_clear_message(Backend backend, string filter)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;

        var reply = await p.Socket.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = JsonNode.Parse(filter) });

        var error = reply["error"]!["error"]!;
        Assert.Equal("BAD_FILTER", error["errorCode"]!.GetValue<string>());
        Assert.Contains("balance", error["errorMessage"]!.GetValue<string>());
        // A refusal must not fall back to sending the details as well.
        Assert.Null(reply["scriptData"]?["playerDetails"]);
    }

    private static readonly JsonObject BalanceFilter = new() { ["filter"] = "balance" };

    private static async Task<JsonNode> BalanceDetailsAsync(TestSocket socket)
    {
        var reply = await socket.EventAsync("GET_PLAYER_DETAILS", BalanceFilter);
        Assert.Null(reply["error"]);
        return reply["scriptData"]!["playerDetails"]!;
    }

    /// <summary>
    /// Mixes quotes, a backslash, markup characters, accents and an emoji outside the basic plane,
    /// so a reply that escapes or encodes the name wrongly would not read back the same.
    /// </summary>
    private const string OddName = "Zoë <&> \"quoted\" \\ ☃ 😀 'end'";

    public static TheoryData<Backend, string> RowChanges()
    {
        var data = new TheoryData<Backend, string>();
        foreach (var b in ServerFixture.Backends) foreach (var c in new[] { "credit", "suspend", "rename", "counts" }) data.Add(b, c);
        return data;
    }

    [Theory, MemberData(nameof(RowChanges))]
    public async Task The_balance_reply_follows_every_change_to_the_row(Backend backend, string change)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var before = await BalanceDetailsAsync(p.Socket); // the statement is prepared and kept after this read

        // The connection is closed at the end of this block, before the second read. The credit
        // goes through the server's helper, whereas the other changes write straight to the row.
        await using (var c = await server.Database.OpenAsync())
        {
            switch (change)
            {
                case "credit": await server.CreditAsync(p.PlayerId, 2_345, 7); break;
                case "suspend": await c.ExecuteAsync("UPDATE players SET is_suspended = @t WHERE id = @id", new { t = true, id = p.PlayerId }); break;
                case "rename": await c.ExecuteAsync("UPDATE players SET display_name = @n WHERE id = @id", new { n = OddName, id = p.PlayerId }); break;
                case "counts": await c.ExecuteAsync("UPDATE players SET iap_count = 2, voucher_count = 3 WHERE id = @id", new { id = p.PlayerId }); break;
            }
        }
        var after = await BalanceDetailsAsync(p.Socket);

        var full = (await p.Socket.EventAsync("GET_PLAYER_DETAILS"))["scriptData"]!["playerDetails"]!;
        // Equality with the unfiltered reply alone would also hold if both were stale, so the next
        // line requires a difference from the reply before the change.
        Assert.Equal(full.ToJsonString(), after.ToJsonString());
        Assert.NotEqual(before.ToJsonString(), after.ToJsonString());
        switch (change)
        {
            case "credit": Assert.Equal((12_345L, 7L), (after["balances"]!["coins"]!.GetValue<long>(), after["balances"]!["dazid"]!.GetValue<long>())); break;
            case "suspend": Assert.True(after["isSuspended"]!.GetValue<bool>()); break;
            // GetValue undoes the JSON escaping, so the name itself is compared and not its
            // written form.
            case "rename": Assert.Equal(OddName, after["displayName"]!.GetValue<string>()); break;
            case "counts": Assert.Equal((2L, 3L), (after["iapCount"]!.GetValue<long>(), after["voucherCount"]!.GetValue<long>())); break;
        }
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Balance_reads_at_once_from_many_sockets_each_answer_their_own_player(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        // Each player gets a different total, from 10,100 for the first to 10,600 for the sixth,
        // so an answer that went to the wrong socket shows up in the coins too.
        var players = new List<(RegisteredPlayer P, long Coins)>();
        for (var i = 0; i < 6; i++)
        {
            var p = await server.RegisterPlayerAsync();
            await server.CreditAsync(p.PlayerId, 100 * (i + 1), i);
            players.Add((p, 10_000 + 100 * (i + 1)));
        }
        try
        {
            // more reads at once than the server keeps connections for, interleaved across sockets
            var reads = players.SelectMany(x => Enumerable.Range(0, 24).Select(async _ => (x, details: await BalanceDetailsAsync(x.P.Socket)))).ToList();
            // ToList has already started all 144 reads, 24 for each of six players; without it
            // they would start only as WhenAll enumerates them. Each result carries the player
            // that asked, so the checks don't depend on the order in which replies arrive.
            foreach (var (x, details) in await Task.WhenAll(reads))
            {
                Assert.Equal(x.P.Reply["userId"]!.GetValue<string>(), details["playerID"]!.GetValue<string>());
                Assert.Equal(x.P.Email, details["email"]!.GetValue<string>());
                Assert.Equal(x.Coins, details["balances"]!["coins"]!.GetValue<long>());
            }
        }
        finally
        {
            // Runs even when a check fails, so the sockets don't stay open on the server that the
            // fixture shares with other tests.
            foreach (var (p, _) in players) await p.Socket.DisposeAsync();
        }
    }
}
