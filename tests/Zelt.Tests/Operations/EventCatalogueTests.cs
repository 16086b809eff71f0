/*
 * Compares the constants in EventKeys with the event keys in real use, from two sides: the keys
 * registered in a running server's ScriptRegistry, and the keys found by searching the app's
 * source text. A key missing from the catalogue fails the test and is named in the message.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Protocol.Catalogue;
using Zelt.Server.Scripts;
using Zelt.Tests.Server;

namespace Zelt.Tests.Operations;

public sealed class EventCatalogueTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// IsLiteral picks out the const fields, and their values, not their names, form the set.
    /// </summary>
    private static readonly HashSet<string> Catalogue = typeof(EventKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public async Task Every_key_a_server_script_answers_is_in_the_catalogue()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var keys = server.Services.GetRequiredService<ScriptRegistry>().Keys
            .Where(k => !k.StartsWith('.')) // other request classes, answered by their tag
            .ToList();
        Assert.NotEmpty(keys);
        var missing = keys.Where(k => !Catalogue.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not in EventKeys: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_key_the_app_sends_is_in_the_catalogue()
    {
        var app = Path.Combine(SettingsTests.RepoRoot(), "src", "Velmora");
        // Keys reach the facade as the first argument of a request or of a helper that builds one.
        var literal = new Regex("""(?:EventRequest|FetchVouchers|ErrorReply|SendEvent\w*)\(\s*"([^"]+)"|EventKeys\.(\w+)""");
        // Group 1 is a key written as a string, group 2 the name after EventKeys. A name is looked
        // up among the values, so a constant has to be named exactly like its value to pass.
        var sent = Directory.EnumerateFiles(app, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value))
            .ToHashSet();
        // Guards against an empty pass: if the pattern stopped matching, there would be nothing
        // missing to report.
        Assert.Contains("CREATE_ACCOUNT", sent);
        var missing = sent.Where(k => !Catalogue.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not in EventKeys: " + string.Join(", ", missing));
    }
}
