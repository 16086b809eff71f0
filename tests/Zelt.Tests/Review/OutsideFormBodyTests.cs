/*
 * Posts web forms that cannot be read, one too large and one malformed, and expects a 400 page
 * with a readable message. The requests go over real HTTP to the SQLite server of the shared
 * rewards fixture. The oversized case then looks straight into the database to prove that nothing
 * of the form was stored.
 */
using System.Net;
using System.Text;
using Dapper;
using Zelt.Tests.Rewards;
using Zelt.Tests.Server;

namespace Zelt.Tests.Review;

[Collection(RewardsCollection.Name)]
public class OutsideFormBodyTests(RewardsFixture fixture)
{
    [Theory]
    [InlineData("forms/beta-feedback", "The form could not be read")]
    [InlineData("validate-email", "The form could not be read")]
    public async Task A_chunked_form_over_the_limit_is_refused_and_not_kept(string path, string text)
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var marker = Guid.NewGuid().ToString("n");
        // The filler alone is 65,536 bytes, and the fields and the 32-character marker bring the
        // body to 65,605. The marker stands before the filler, so a form stored cut short would
        // still be found by the query below.
        var body = "rating=5&email=x%40example.com&liked=" + marker + new string('a', 64 * 1024);
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(body))),
        };
        request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // Chunked transfer sends no Content-Length, so the size shows only while the body is being
        // read.
        request.Headers.TransferEncodingChunked = true;

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(text, await response.Content.ReadAsStringAsync());
        await using var c = await server.Database.OpenAsync();
        Assert.Equal(0L, await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM web_form_submissions WHERE fields LIKE @m", new { m = "%" + marker + "%" }));
    }

    [Fact]
    public async Task A_malformed_multipart_form_gets_the_form_again_not_a_server_error()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The last delimiter is "--b" where a complete body ends in "--b--", so the multipart
        // reader meets the end of the data too early.
        using var content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"rating\"\r\n\r\n5\r\n--b", Encoding.ASCII);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");

        using var response = await http.PostAsync("forms/beta-feedback", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("The form could not be read", await response.Content.ReadAsStringAsync());
    }
}
