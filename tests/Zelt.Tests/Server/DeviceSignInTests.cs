/*
 * Covers signing in with nothing but a device id: the reply's user id, club list and information
 * texts, the order of clubs for a given location, and the refusal of an unusable id. Tests that
 * need a new device make its key from a fresh GUID, so runs don't meet each other's accounts. The
 * distance calculation is also tested directly, without a server.
 */
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Tests.Server;

public class DeviceSignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Reply_carries_device_id_clubs_and_info_modals(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        await using var s = await server.ConnectAsync();
        var deviceKey = "dev-" + Guid.NewGuid().ToString("n");

        var reply = await s.DeviceAuthAsync(deviceKey);

        Assert.Equal(".AuthenticationResponse", reply["@class"]!.GetValue<string>());
        Assert.Null(reply["error"]);
        var userId = reply["userId"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(userId));
        var clubs = reply["scriptData"]!["clubs"]!.AsArray();
        // Compares order as well as content: without a location the clubs come as 1 to 16.
        Assert.Equal(Enumerable.Range(1, 16), clubs.Select(c => c!["clubID"]!.GetValue<int>()));
        foreach (var c in clubs)
        {
            Assert.False(string.IsNullOrWhiteSpace(c!["name"]!.GetValue<string>()));
            // Text that isn't valid base64 throws here; the next line compares the first four
            // bytes with those that open a PNG file.
            var png = Convert.FromBase64String(c["logo"]!.GetValue<string>());
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
            // Checked in both directions: clubs 14 and 15 must be marked upcoming and the others
            // must not.
            Assert.Equal(c["clubID"]!.GetValue<int>() is 14 or 15, c["isUpcoming"]!.GetValue<bool>());
        }
        var modals = reply["scriptData"]!["infoModals"]!.AsArray().ToDictionary(m => m!["key"]!.GetValue<string>(), m => m!["message"]!.GetValue<string>());
        // The keys are sorted before comparing, so the order of the modals is free, but a missing
        // or additional one fails. A duplicate key would already have thrown in ToDictionary.
        Assert.Equal(["currency-info", "register-member-info", "register-non-member-info"], modals.Keys.Order());
        Assert.All(modals.Values, m => Assert.True(m.Length > 40));

        // The same device signs in again under the same id.
        await using var again = await server.ConnectAsync();
        Assert.Equal(userId, (await again.DeviceAuthAsync(deviceKey))["userId"]!.GetValue<string>());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Clubs_come_nearest_first_with_a_location(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        await using var s = await server.ConnectAsync();

        // Near Dublin: Dublin (5) first, then Cork (6); the far side of the world last.
        var reply = await s.DeviceAuthAsync("dev-" + Guid.NewGuid().ToString("n"),
            new JsonObject { ["userLocation"] = new JsonObject { ["lat"] = 53.34, ["long"] = -6.27 } });

        var ids = reply["scriptData"]!["clubs"]!.AsArray().Select(c => c!["clubID"]!.GetValue<int>()).ToList();
        // A location may reorder the list but not shorten it, so distant clubs are still present.
        Assert.Equal(16, ids.Count);
        Assert.Equal([5, 6], ids.Take(2));
        Assert.Equal(11, ids[^1]); // Auckland
    }

    [Fact]
    public void Great_circle_distance_is_right()
    {
        // London to Sydney is about 16,990 km.
        Assert.InRange(ClubDirectory.GreatCircleKm(51.5072, -0.1276, -33.8688, 151.2093), 16_950, 17_030);
        // The same point twice must give zero to six decimal places; a NaN from rounding would
        // fail too.
        Assert.Equal(0, ClubDirectory.GreatCircleKm(10, 20, 10, 20), 6);
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task An_unusable_device_id_is_refused(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        await using var s = await server.ConnectAsync();
        var reply = await s.DeviceAuthAsync(new string('x', 1000));
        Assert.Equal("INVALID_DEVICE", reply["error"]!["DETAILS"]!.GetValue<string>());
        // The refusal must not hand out a user id alongside the error.
        Assert.Null(reply["userId"]);
    }
}
