/*
 * Checks that the server refuses bad configuration by name, that sound configuration binds to
 * typed options, that the settings table in the docs matches the code, and that wildcard listening
 * addresses turn into loopback ones. The start-up test runs an embedded server against a temporary
 * folder, while the binding test works on an in-memory configuration. The documentation test reads
 * a file from the source tree, so it needs RepoRoot to find the checkout above the test binaries.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Zelt.Server;
using Zelt.Server.Core;

namespace Zelt.Tests.Operations;

public sealed class SettingsTests
{
    /// <summary>
    /// Each row is key, bad value and the name the error must quote. The rows cover unparsable
    /// text, a misspelled key with a valid value, out-of-range numbers and a URL without a scheme.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "Sessions:IdleTimeoutMinutes", "half an hour", "Sessions:IdleTimeoutMinutes" },
        { "Sessions:IdelTimeoutMinutes", "5", "Sessions:IdelTimeoutMinutes" },
        { "Auth:MaxFailuresPerAccount", "0", "Auth:MaxFailuresPerAccount" },
        { "Accounts:StartingCoins", "-5", "Accounts:StartingCoins" },
        { "Games:BackgroundWork", "sometimes", "Games:BackgroundWork" },
        { "Server:PublicBaseUrl", "club.example.com", "Server:PublicBaseUrl" },
        { "PointOfSale:Keys:bar", "0123456789abcdef0123", "PointOfSale:Keys:bar" },
        { "Mail:Pickup", "/tmp/mail", "Mail:Pickup" },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public async Task A_mistyped_setting_stops_the_server_with_its_name(string key, string value, string named)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelt-tests", Guid.NewGuid().ToString("n"));
        Directory.CreateDirectory(dir);
        try
        {
            // The database path lies in a fresh folder, so a file found there later can only come
            // from this start attempt.
            var options = new ZeltServerOptions { Database = Path.Combine(dir, "zelt.db") };
            options.Configuration[key] = value;
            var e = await Assert.ThrowsAsync<SettingsException>(() => ZeltServer.StartEmbeddedAsync(options));
            Assert.Contains($"\"{named}\"", e.Message);
            Assert.False(File.Exists(options.Database), "nothing is touched before the settings are sound");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Sound_settings_bind_to_typed_options()
    {
        // The lower-case key still binds because configuration keys ignore case.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sessions:idletimeoutminutes"] = "2.5", ["PointOfSale:Keys:7"] = "k", ["Server:PublicBaseUrl"] = "https://club.example/",
        }).Build();
        ServerSettings.Validate(config);
        Assert.Equal(2.5, ServerSettings.Bind<SessionsOptions>(config).IdleTimeoutMinutes);
        // IdleSweepSeconds is not in the configuration, so 30 is the option's default.
        Assert.Equal(30, ServerSettings.Bind<SessionsOptions>(config).IdleSweepSeconds);
        Assert.Equal("k", ServerSettings.Bind<PointOfSaleOptions>(config).Keys["7"]);
    }

    [Fact]
    public void The_settings_table_lists_exactly_the_typed_settings()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Zelt.Server", "EXTENDING.md"));
        var table = doc[doc.IndexOf("## Settings", StringComparison.Ordinal)..];
        // Cuts at the next second-level heading. Another such section must follow, since an index
        // of -1 would make the range throw.
        table = table[..table.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        // A row starts with a pipe, so Split puts the first cell at index 1: "| `A:B` | 5 |"
        // yields A:B. Names without a colon are dropped.
        var documented = table.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => Regex.Matches(l.Split('|')[1], "`([^`]+)`").Select(m => m.Groups[1].Value))
            .Where(k => k.Contains(':')).ToHashSet();
        var typed = ServerSettings.Keys().ToHashSet();
        // Checking both directions reports undocumented keys and stale table rows separately.
        Assert.Empty(typed.Except(documented));
        Assert.Empty(documented.Except(typed));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080", "http://127.0.0.1:5080")]
    [InlineData("http://[::]:5080", "http://127.0.0.1:5080")]
    [InlineData("http://+:5080", "http://127.0.0.1:5080")]
    [InlineData("http://*:5080/", "http://127.0.0.1:5080")]
    [InlineData("https://localhost:7443", "https://localhost:7443")]
    public void Wildcard_listening_addresses_become_loopback(string listening, string expected) =>
        Assert.Equal(expected, PublicBaseAddress.Loopback(listening));

    internal static string RepoRoot()
    {
        // Climbs from the test output folder until the solution file appears; running out of
        // parents throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velmora.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
