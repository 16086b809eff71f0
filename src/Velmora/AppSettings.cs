using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velmora.Engine.Device;
using Velmora.Engine.Hosting;

namespace Velmora;

/// <summary>
/// The app's settings: appsettings.json next to the program, then environment variables with the
/// prefix VELMORA_ (sections joined by a double underscore: VELMORA_Backend__Url), then the command
/// line (--Backend:Url=… or --Backend:Url …). Later sources win.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "VELMORA_";

    public BackendSettings Backend { get; set; } = new();

    /// <summary>"off", "fail" or "latitude,longitude".</summary>
    public string Location { get; set; } = "off";

    public DebugSettings Debug { get; set; } = new();

    public WebViewSettings WebView { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    public LobbySettings Lobby { get; set; } = new();

    /// <summary>Base addresses of the outside pages; an empty one means the backend server's own pages.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The settings the app runs with; defaults until the program loads them.</summary>
    public static AppSettings Current
    {
        get => CurrentHost.Services.Get(() => new AppSettings());
        set => CurrentHost.Services.Set(value ?? new AppSettings());
    }

    /// <summary>The outside addresses of the running app, resolved against the server's base address.</summary>
    public static OutsideLinks CurrentLinks
    {
        get => CurrentHost.Services.Get(() => new OutsideLinks(new LinkSettings(), new Uri("http://127.0.0.1/")));
        set => CurrentHost.Services.Set(value);
    }

    /// <summary>Reads the three sources; <paramref name="overrides"/> (for tests) win over all of them.</summary>
    public static AppSettings Load(string[] args, IDictionary<string, string?>? overrides = null, string? basePath = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(basePath ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(SettingArguments(args));
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        return From(builder.Build());
    }

    public static AppSettings From(IConfiguration configuration)
    {
        var settings = new AppSettings();
        configuration.Bind(settings);
        settings.Backend ??= new BackendSettings();
        settings.Debug ??= new DebugSettings();
        settings.WebView ??= new WebViewSettings();
        settings.Links ??= new LinkSettings();
        settings.Lobby ??= new LobbySettings();
        settings.Location ??= "off";
        return settings;
    }

    /// <summary>The location service the setting describes; a setting that cannot be read is off, with a warning.</summary>
    public LocationSetting LocationSetting(Action<string>? warn = null)
    {
        var setting = Engine.Device.LocationSetting.Parse(Location, out var error);
        if (error is not null) warn?.Invoke(error);
        return setting;
    }

    // The program's own switches (--screenshot, --size …) are not settings; only --Section:Key pairs are.
    private static string[] SettingArguments(string[] args)
    {
        var kept = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) && !a.StartsWith('/')) continue;
            var key = a.TrimStart('-', '/');
            var eq = key.IndexOf('=');
            var name = eq >= 0 ? key[..eq] : key;
            if (!name.Contains(':') && !IsTopLevelSetting(name))
            {
                if (eq < 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            kept.Add(a);
            if (eq < 0 && i + 1 < args.Length) kept.Add(args[++i]);
        }
        return [.. kept];
    }

    internal static bool IsTopLevelSetting(string name) => name.Equals(nameof(Location), StringComparison.OrdinalIgnoreCase);
}

public sealed class BackendSettings
{
    /// <summary>The server's base address (http://host:port/); empty starts the embedded server.</summary>
    public string Url { get; set; } = "";

    /// <summary>SQLite file of the embedded server; empty: velmora.db in the user's data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary>The server's base address and its WebSocket address; null when the setting is empty.</summary>
    public (Uri http, Uri ws)? Addresses()
    {
        var text = Url?.Trim() ?? "";
        if (text.Length == 0) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            throw new InvalidOperationException($"Backend:Url \"{text}\" is not an absolute address");
        var scheme = uri.Scheme.ToLowerInvariant();
        var secure = scheme is "https" or "wss";
        if (scheme is not ("http" or "https" or "ws" or "wss"))
            throw new InvalidOperationException($"Backend:Url \"{text}\" must start with http://, https://, ws:// or wss://");
        var path = uri.AbsolutePath.TrimEnd('/');
        if (path.EndsWith("/ws", StringComparison.Ordinal)) path = path[..^3];
        var http = new UriBuilder(uri) { Scheme = secure ? "https" : "http", Path = path + "/", Query = "" }.Uri;
        var ws = new UriBuilder(uri) { Scheme = secure ? "wss" : "ws", Path = path + "/ws", Query = "" }.Uri;
        return (http, ws);
    }
}

public sealed class LobbySettings
{
    /// <summary>Below this many coins a closed game offers the shop; well under a new account's 10,000.</summary>
    public long LowBalanceCoins { get; set; } = 1_000;
}

public sealed class DebugSettings
{
    /// <summary>Shows the log as lines over the app.</summary>
    public bool Overlay { get; set; }
}

public sealed class StoreSettings
{
    /// <summary>
    /// A PEM file with the key the desktop sandbox store signs receipts with; empty: the published
    /// sandbox key that the server accepts by default.
    /// </summary>
    public string SandboxKeyFile { get; set; } = "";
}

public sealed class WebViewSettings
{
    /// <summary>The Chromium program for game pages; empty: looked up on PATH.</summary>
    public string BrowserPath { get; set; } = "";
}

/// <summary>
/// Where the outside pages live. Each value is a base address (scheme, host, port); the paths are
/// fixed by the app. Empty values use the backend server, which serves every one of these pages.
/// </summary>
public sealed class LinkSettings
{
    public string HelpDesk { get; set; } = "";
    public string MembershipEnquiry { get; set; } = "";
    public string PasswordReset { get; set; } = "";
    /// <summary>The product's web site: web registration, two-up, referral and the hot-launch redirect page.</summary>
    public string ProductSite { get; set; } = "";
    public string ClubRegistration { get; set; } = "";
    /// <summary>The client's web site with the terms of use.</summary>
    public string Terms { get; set; } = "";
    public string ResponsibleGambling { get; set; } = "";
    public string FormsService { get; set; } = "";
    public string QrService { get; set; } = "";
    /// <summary>Full address of the game-launcher page; empty: the server's launcher.</summary>
    public string GameLauncher { get; set; } = "";
    /// <summary>Base address for game HTML and for the empty page of a closed view.</summary>
    public string HtmlBase { get; set; } = "";
    /// <summary>Base address for the wheel page's HTML.</summary>
    public string WheelBase { get; set; } = "";
    public string SupportEmail { get; set; } = "support@velmora.example";
    /// <summary>The values of the tracking keys of the responsible-gambling link.</summary>
    public string TrackingSource { get; set; } = "velmora-app";
    public string TrackingMedium { get; set; } = "lobby-settings";
    public string TrackingCampaign { get; set; } = "velmora";
}

/// <summary>Every outside address of the app, built from the settings and the fixed paths.</summary>
public sealed class OutsideLinks
{
    public const string HelpDeskPath = "/servicedesk/customer/portals";
    public const string MembershipEnquiryPath = "/membership-enquiry-app/";
    public const string PasswordResetPath = "/validate-email";
    public const string WebRegistrationPath = "/app-register";
    public const string ClubRegistrationPath = "/forms/clubregistration";
    public const string TermsPath = "/terms-of-use/";
    public const string TwoUpPath = "/two-up";
    public const string ReferralPath = "/register";
    public const string RedirectPath = "/bgaming-redirect/";
    public const string ResponsibleGamblingPath = "/responsible-gambling/";
    public const string BetaFeedbackPath = "/forms/beta-feedback";
    public const string QrCodePath = "/v1/create-qr-code/";
    public const string ServerLauncherPath = "/games/launcher";

    public OutsideLinks(LinkSettings settings, Uri serverBase)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(serverBase);
        ServerBase = serverBase;
        HelpCenter = On(settings.HelpDesk, HelpDeskPath);
        MembershipEnquiry = On(settings.MembershipEnquiry, MembershipEnquiryPath);
        PasswordReset = On(settings.PasswordReset, PasswordResetPath);
        WebRegistration = On(settings.ProductSite, WebRegistrationPath);
        ClubRegistration = On(settings.ClubRegistration, ClubRegistrationPath);
        Terms = On(settings.Terms, TermsPath);
        TwoUp = On(settings.ProductSite, TwoUpPath);
        Referral = On(settings.ProductSite, ReferralPath);
        Redirect = On(settings.ProductSite, RedirectPath);
        BetaFeedback = On(settings.FormsService, BetaFeedbackPath);
        QrService = On(settings.QrService, QrCodePath);
        ResponsibleGambling = On(settings.ResponsibleGambling, ResponsibleGamblingPath)
            + "?utm_source=" + Uri.EscapeDataString(settings.TrackingSource ?? "")
            + "&utm_medium=" + Uri.EscapeDataString(settings.TrackingMedium ?? "")
            + "&utm_campaign=" + Uri.EscapeDataString(settings.TrackingCampaign ?? "");
        GameLauncher = Blank(settings.GameLauncher) ? Join(serverBase, ServerLauncherPath) : settings.GameLauncher.Trim();
        HtmlBase = Blank(settings.HtmlBase) ? serverBase.ToString() : settings.HtmlBase.Trim();
        WheelBase = Blank(settings.WheelBase) ? serverBase.ToString() : settings.WheelBase.Trim();
        SupportEmail = settings.SupportEmail?.Trim() ?? "";
    }

    public Uri ServerBase { get; }
    public string HelpCenter { get; }
    public string MembershipEnquiry { get; }
    public string PasswordReset { get; }
    public string WebRegistration { get; }
    public string ClubRegistration { get; }
    public string Terms { get; }
    public string TwoUp { get; }
    public string Referral { get; }
    public string Redirect { get; }
    public string BetaFeedback { get; }
    /// <summary>The QR-code service with its path; the app adds "?size=256x256&amp;data=" and the code.</summary>
    public string QrService { get; }
    public string ResponsibleGambling { get; }
    public string GameLauncher { get; }
    public string HtmlBase { get; }
    public string WheelBase { get; }
    public string SupportEmail { get; }

    private string On(string? host, string path) => Blank(host) ? Join(ServerBase, path) : Join(new Uri(host!.Trim(), UriKind.Absolute), path);

    private static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    private static string Join(Uri baseAddress, string path) =>
        baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/') + path;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"links on {ServerBase}");
}
