/*
 * Sends hand-made cross-origin requests to a running server and reads the CORS headers of its
 * answers. The game API has to admit pages from any origin, both in the preflight and in the real
 * call, while a preflight to the staff sign-in must get no such permission.
 */
using System.Net;
using Zelt.Tests.Server;

namespace Zelt.Tests.Operations;

public sealed class CorsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_game_api_answers_cross_origin_pages_and_the_staff_plane_does_not()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var preflight = new HttpRequestMessage(HttpMethod.Options, "api/games/round");
        // Browsers send the literal text null as the origin of pages without a usable one, for
        // instance pages opened from a file.
        preflight.Headers.Add("Origin", "null");
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        preflight.Headers.Add("Access-Control-Request-Headers", "authorization,content-type");
        preflight.Headers.Add("Access-Control-Request-Private-Network", "true");
        var answer = await http.SendAsync(preflight);
        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
        Assert.Equal("*", answer.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal("true", answer.Headers.GetValues("Access-Control-Allow-Private-Network").Single());
        Assert.Contains("POST", answer.Headers.GetValues("Access-Control-Allow-Methods").Single());

        // Without a token the call is refused, but the 401 must carry the header too; otherwise
        // the browser would hide the answer from the page.
        var call = new HttpRequestMessage(HttpMethod.Post, "api/games/state") { Content = new StringContent("{}") };
        call.Headers.Add("Origin", "null");
        var refused = await http.SendAsync(call);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("*", refused.Headers.GetValues("Access-Control-Allow-Origin").Single());

        var staff = new HttpRequestMessage(HttpMethod.Options, "staff/v1/sign-in");
        staff.Headers.Add("Origin", "https://elsewhere.example");
        staff.Headers.Add("Access-Control-Request-Method", "POST");
        Assert.False((await http.SendAsync(staff)).Headers.Contains("Access-Control-Allow-Origin"));
    }
}
