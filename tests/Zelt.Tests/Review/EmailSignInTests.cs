/*
 * Registers a player whose address starts with a capital É, then signs in from a second device
 * connection, once with the address as registered and once upper-cased, against the backend given
 * by the theory.
 */
using Zelt.Tests.Server;

namespace Zelt.Tests.Review;

public class EmailSignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task An_address_with_a_capital_accented_letter_signs_in_as_registered(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        var email = $"Émile.{Guid.NewGuid().ToString("n")[..8]}@example.com";
        var p = await server.RegisterPlayerAsync(email);
        await using var _ = p.Socket;
        await using var s = await server.ConnectDeviceAsync();

        var typedAsRegistered = await s.AuthAsync(email, p.Password);
        Assert.Null(typedAsRegistered["error"]);
        Assert.Equal(email, typedAsRegistered["scriptData"]!["playerDetails"]!["email"]!.GetValue<string>());

        var asciiCaseChanged = await s.AuthAsync(email.ToUpperInvariant(), p.Password);
        Assert.Null(asciiCaseChanged["error"]);
    }
}
