/*
 * Sends text holding a NUL character or a lone surrogate to the voucher redemption endpoint and to
 * the password reset form, and expects a 400 in the form each caller can read: JSON with a reason,
 * or an HTML page. Both tests run per backend, as databases differ in what text they take.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zelt.Tests.Server;

namespace Zelt.Tests.Rewards;

/// <summary>Text a database cannot hold (a NUL character, a lone surrogate) is refused at the door of every HTTP endpoint.</summary>
[Collection(RewardsCollection.Name)]
public class HttpTextTests(RewardsFixture fixture)
{
    /// <summary>
    /// MemberData looks the name up in the test class itself, so this passes on the list held by
    /// ServerFixture.
    /// </summary>
    public static TheoryData<Backend> Backends => ServerFixture.Backends;

    [Theory, MemberData(nameof(Backends))]
    public async Task Point_of_sale_bodies_with_unstorable_text_get_a_clear_400(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // In raw string literals the backslashes stay as typed, so the escapes travel as plain
        // ASCII and become a NUL or an unpaired high surrogate when the server parses the JSON.
        foreach (var body in new[] { """{"clubId":1,"code":"AAAA\u0000"}""", """{"clubId":1,"code":"AAAA","terminal":"\ud800"}""" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/pos/vouchers/redeem") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // With a valid key the request passes authorisation, so the refusal can be put down to
            // the text.
            request.Headers.Authorization = new("Bearer", RewardsFixture.Club1Key);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("BAD_REQUEST", (await response.Content.ReadFromJsonAsync<JsonObject>())!["reason"]!.GetValue<string>());
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_password_reset_form_with_a_nul_character_is_refused_as_unreadable(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // %00 is form encoding for NUL, so the bytes sent are harmless ASCII and the character
        // appears when the field is decoded.
        using var response = await http.PostAsync("validate-email", new StringContent("email=a%00%40example.com", Encoding.ASCII, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("could not be read", await response.Content.ReadAsStringAsync());
    }
}
