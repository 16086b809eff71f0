using System.Text.Json.Nodes;

namespace Zelt.Tests.Server;

public class PlayerDetailsFilterTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task The_balance_filter_answers_the_player_fields_alone_and_fresh(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        await server.CreditAsync(p.PlayerId, 2_345, 7);

        var balance = await p.Socket.EventAsync("GET_PLAYER_DETAILS", new JsonObject { ["filter"] = "balance" });
        var full = await p.Socket.EventAsync("GET_PLAYER_DETAILS");

        Assert.Null(balance["error"]);
        var data = balance["scriptData"]!.AsObject();
        Assert.Equal(["playerDetails"], data.Select(kv => kv.Key));
        var details = data["playerDetails"]!;
        Assert.Equal(12_345, details["balances"]!["coins"]!.GetValue<long>());
        Assert.Equal(7, details["balances"]!["dazid"]!.GetValue<long>());
        // Every player field the app reads is there, the same as in the unfiltered reply.
        Assert.Equal(full["scriptData"]!["playerDetails"]!.ToJsonString(), details.ToJsonString());
        Assert.True(balance.ToJsonString().Length < 600, balance.ToJsonString());

        // Without a filter the wheel page comes too.
        Assert.False(string.IsNullOrEmpty(full["scriptData"]!["launchWheelSpin"]?.GetValue<string>()));
    }

    public static TheoryData<Backend, string> UnknownFilters()
    {
        var data = new TheoryData<Backend, string>();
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
        Assert.Null(reply["scriptData"]?["playerDetails"]);
    }
}
