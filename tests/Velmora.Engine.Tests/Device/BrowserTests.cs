/*
 * Tests which addresses SystemBrowser hands to the desktop's opener and what it does when it
 * can't. A FakeProcessRunner stands in for real processes: it knows the programs listed in
 * Programs and records launches in Calls. Warnings are collected in a list, so a test can check
 * both that nothing was started and what was logged.
 */
using System.ComponentModel;
using Velmora.Engine.Device;

namespace Velmora.Engine.Tests.Device;

public sealed class BrowserTests
{
    private readonly FakeProcessRunner runner = new() { Programs = { "xdg-open" } };
    private readonly List<string> warnings = [];

    private SystemBrowser Browser() => new(runner, warnings.Add);

    /// <summary>
    /// The address is passed on in normalised form: outer spaces trimmed, scheme and host in lower
    /// case, and an inner space escaped as %20.
    /// </summary>
    [Theory]
    [InlineData("https://club.example/help?topic=a b", "https://club.example/help?topic=a%20b")]
    [InlineData("http://127.0.0.1:5080/terms", "http://127.0.0.1:5080/terms")]
    [InlineData("  HTTPS://Club.Example/reset  ", "https://club.example/reset")]
    [InlineData("mailto:support@club.example?subject=Help", "mailto:support@club.example?subject=Help")]
    public void Opens_web_and_mail_addresses_with_xdg_open_as_one_argument(string address, string passed)
    {
        Assert.True(Browser().OpenUrl(address));

        var call = Assert.Single(runner.Calls);
        Assert.Equal("/usr/bin/xdg-open", call.Program);
        Assert.Equal([passed], call.Arguments);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("velmora://close")]
    [InlineData("ftp://club.example/x")]
    [InlineData("--help")]
    [InlineData("club.example/help")]
    [InlineData("http:///no-host")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_http_https_and_mailto(string? address)
    {
        Assert.False(Browser().OpenUrl(address!));
        Assert.False(Browser().OpenInAppWindow(address!));

        Assert.Empty(runner.Calls);
        // One warning from each of the two ways to open an address, so neither refuses silently.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("Browser: refused", w));
    }

    [Fact]
    public void A_launch_failure_is_logged_not_thrown_and_hides_the_path()
    {
        runner.LaunchFailure = new Win32Exception("No such file or directory");

        Assert.False(Browser().OpenUrl("https://club.example/reset?token=abc123"));

        var warning = Assert.Single(warnings);
        Assert.Contains("club.example", warning);
        // The warning names the host to help with diagnosis but must leave out the query, which
        // can carry a reset token.
        Assert.DoesNotContain("abc123", warning);
    }

    [Fact]
    public void A_missing_opener_is_logged()
    {
        // With no programs known, the lookup fails before any launch, so Calls stays empty.
        runner.Programs.Clear();
        Assert.False(Browser().OpenInAppWindow("https://club.example/"));
        Assert.Empty(runner.Calls);
        Assert.Contains("xdg-open was not found", Assert.Single(warnings));
    }
}
