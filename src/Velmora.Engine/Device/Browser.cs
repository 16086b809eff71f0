using System.ComponentModel;

namespace Velmora.Engine.Device;

/// <summary>Opens addresses outside the app.</summary>
public interface IBrowser
{
    /// <summary>Opens the address in the system browser. False when it was refused or could not be opened.</summary>
    bool OpenUrl(string address);

    /// <summary>Opens the address in a browser window over the app; on desktop this is the system browser.</summary>
    bool OpenInAppWindow(string address);
}

/// <summary>
/// The desktop's browser through xdg-open. Only http, https and mailto addresses are opened;
/// anything else is refused with a warning. Failures are logged, never thrown.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private static readonly System.Collections.Frozen.FrozenSet<string> AllowedSchemes =
        System.Collections.Frozen.FrozenSet.ToFrozenSet([Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto], StringComparer.OrdinalIgnoreCase);

    private readonly IProcessRunner runner;
    private readonly Action<string> warn;
    private readonly string opener;

    public SystemBrowser(IProcessRunner? runner = null, Action<string>? warning = null, string opener = "xdg-open")
    {
        this.runner = runner ?? SystemProcessRunner.Instance;
        warn = warning ?? Log.Warning;
        this.opener = opener;
    }

    public bool OpenInAppWindow(string address) => OpenUrl(address);

    public bool OpenUrl(string address)
    {
        if (!TryNormalise(address, out var uri, out var reason))
        {
            warn($"Browser: refused to open an address: {reason}.");
            return false;
        }

        var program = runner.FindProgram(opener);
        if (program is null)
        {
            warn($"Browser: {opener} was not found, so {Describe(uri)} could not be opened.");
            return false;
        }
        try
        {
            runner.Launch(program, [uri.AbsoluteUri]);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            warn($"Browser: {Describe(uri)} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>Checks that the text is an absolute address the browser may open.</summary>
    public static bool TryNormalise(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            reason = "the address is not a valid absolute address";
            return false;
        }
        if (!AllowedSchemes.Contains(parsed.Scheme))
        {
            reason = $"the scheme \"{parsed.Scheme}\" is not allowed";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host))
        {
            reason = "the address has no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    // Paths and queries may carry tokens; logs name only where an address leads.
    private static string Describe(Uri uri) =>
        uri.Scheme == Uri.UriSchemeMailto ? "a mail address" : $"{uri.Scheme}://{uri.Authority}/…";
}
