/*
 * Sends raw bodies to the voucher lookup endpoint and checks how the server reads them before it
 * looks up a voucher. Bodies that are too large, repeat a property or break off must give a 400
 * with a JSON reason and message. A small chunked body must get past reading, which a 404 for the
 * unknown code shows.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zelt.Tests.Rewards;
using Zelt.Tests.Server;

namespace Zelt.Tests.Review;

[Collection(RewardsCollection.Name)]
public class PointOfSaleBodyTests(RewardsFixture fixture)
{
    private const string Code = "AAAA-BBBB-CCCC-DDDD";

    /// <summary>
    /// Each row pairs a body with the message it must produce: a terminal name of 16,000
    /// characters, a clubId given twice with different values, and JSON that stops after a comma.
    /// </summary>
    public static TheoryData<string, string> BadBodies() => new()
    {
        // Sent chunked, so no Content-Length announces the size.
        { "{\"clubId\":1,\"code\":\"" + Code + "\",\"terminal\":\"" + new string('x', 16_000) + "\"}", "The request is too large." },
        { "{\"clubId\":1,\"clubId\":2,\"code\":\"" + Code + "\"}", "The request body must be JSON." },
        { "{\"clubId\":1,", "The request body must be JSON." },
    };

    [Theory, MemberData(nameof(BadBodies))]
    public async Task Bodies_that_are_too_large_or_ambiguous_get_a_clear_400(string body, string message)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/pos/vouchers/lookup")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body))),
        };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.TransferEncodingChunked = true;
        // A valid key for club 1 keeps authorisation from being the cause of a refusal, so the 400
        // comes from the body.
        request.Headers.Authorization = new("Bearer", RewardsFixture.Club1Key);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal("BAD_REQUEST", answer["reason"]!.GetValue<string>());
        Assert.Equal(message, answer["message"]!.GetValue<string>());
    }

    /// <summary>
    /// Counterpart to the refusals: it shows that chunked transfer by itself is not what gets a
    /// body turned away.
    /// </summary>
    [Fact]
    public async Task A_chunked_body_within_the_limit_is_read()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/pos/vouchers/lookup")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"clubId\":1,\"code\":\"" + Code + "\"}"))),
        };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new("Bearer", RewardsFixture.Club1Key);

        using var response = await http.SendAsync(request);

        // No voucher with this code is issued here, so 404 means the body was parsed and the
        // lookup ran; a body refused on reading would give 400.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
