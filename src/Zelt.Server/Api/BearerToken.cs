using Microsoft.AspNetCore.Http;

namespace Zelt.Server.Api;

/// <summary>The one reader of "Authorization: Bearer &lt;token&gt;" (scheme word in any case).</summary>
public static class BearerToken
{
    public static string? From(HttpRequest request)
    {
        var h = request.Headers.Authorization.ToString();
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = h["Bearer ".Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
