using System.Text.Json.Nodes;

namespace Velmora.Tests.Contracts;

/// <summary>
/// The shape of a reply: every path to a value with the value's kind ("a.b[].c: number"). Elements of
/// an array share one path; a null in a fake fits any kind.
/// </summary>
public static class ReplyShape
{
    public static SortedSet<string> Of(JsonNode? node)
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        Walk(node, "", paths);
        return paths;
    }

    private static void Walk(JsonNode? node, string path, SortedSet<string> paths)
    {
        switch (node)
        {
            case null: paths.Add(path + ": null"); break;
            case JsonObject o:
                paths.Add(path + ": object");
                foreach (var (key, value) in o)
                {
                    if (key is "requestId") continue; // differs per request
                    Walk(value, path.Length == 0 ? key : path + "." + key, paths);
                }
                break;
            case JsonArray a:
                paths.Add(path + ": array");
                foreach (var item in a) Walk(item, path + "[]", paths);
                break;
            case JsonValue v:
                paths.Add(path + ": " + v.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.String => "string",
                    System.Text.Json.JsonValueKind.Number => "number",
                    System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => "boolean",
                    _ => "null",
                });
                break;
        }
    }

    /// <summary>The paths of the fake that the server never sends (a null in the fake fits any kind the server sends there).</summary>
    public static List<string> NotSentByServer(SortedSet<string> fake, SortedSet<string> server)
    {
        var serverPaths = server.Select(p => p[..p.LastIndexOf(": ", StringComparison.Ordinal)]).ToHashSet(StringComparer.Ordinal);
        return [.. fake.Where(p =>
        {
            if (server.Contains(p)) return false;
            var at = p.LastIndexOf(": ", StringComparison.Ordinal);
            return !(p[(at + 2)..] == "null" && serverPaths.Contains(p[..at]));
        })];
    }
}
