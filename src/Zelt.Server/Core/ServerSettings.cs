using System.ComponentModel.DataAnnotations;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Zelt.Server.Core;

/// <summary>Marks a settings class with its configuration section.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SettingsSectionAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

[SettingsSection("Sessions")]
public sealed class SessionsOptions
{
    /// <summary>Idle sockets get the timeout message and are closed after this long.</summary>
    [Range(0.01, 7 * 24 * 60)] public double IdleTimeoutMinutes { get; set; } = 30;
    /// <summary>How often idle sockets are looked for; 0 turns the sweep off.</summary>
    [Range(0, 24 * 60 * 60)] public double IdleSweepSeconds { get; set; } = 30;
    [Range(1024, 64 * 1024 * 1024)] public int MaxFrameBytes { get; set; } = ZeltServer.DefaultMaxFrameBytes;
}

[SettingsSection("Auth")]
public sealed class AuthOptions
{
    [Range(1, 10_000)] public int MaxFailuresPerAccount { get; set; } = 5;
    [Range(1, 100_000)] public int MaxFailuresPerAddress { get; set; } = 20;
    [Range(0.1, 24 * 60)] public double FailureWindowMinutes { get; set; } = 15;
}

[SettingsSection("Accounts")]
public sealed class AccountsOptions
{
    [Range(0, long.MaxValue)] public long StartingCoins { get; set; } = 10_000;
    [Range(0, long.MaxValue)] public long StartingDazid { get; set; }
    /// <summary>How long a resume token carries a session to a new socket.</summary>
    [Range(0.001, 3650)] public double ResumeTokenDays { get; set; } = 30;
    /// <summary>The welcome gift in Dazid; unset: the cost of the cheapest reward open from the first day at the player's club.</summary>
    [Range(0, long.MaxValue)] public long? WelcomeDazid { get; set; }
}

[SettingsSection("DailyBonus")]
public sealed class DailyBonusOptions
{
    [Range(0, long.MaxValue)] public long Coins { get; set; } = 1000;
    [Range(0, long.MaxValue)] public long Dazid { get; set; } = 5;
}

[SettingsSection("Server")]
public sealed class ServerOptions
{
    /// <summary>The base of every address the server hands out; empty: the first address it listens on.</summary>
    public string? PublicBaseUrl { get; set; }
    /// <summary>The largest HTTP request body, enforced while it streams.</summary>
    [Range(1024, 1L << 30)] public long MaxRequestBodyBytes { get; set; } = ZeltServer.DefaultMaxRequestBodyBytes;
    /// <summary>Addresses or networks (comma-separated) whose forwarded headers are honoured.</summary>
    public string? KnownProxies { get; set; }
}

[SettingsSection("Database")]
public sealed class DatabaseOptions
{
    /// <summary>How long a transaction keeps retrying conflicts before the request is refused as busy.</summary>
    [Range(1, 3600)] public double RetryBudgetSeconds { get; set; } = 20;
    /// <summary>How often the SQLite WAL is checkpointed; 0 turns it off.</summary>
    [Range(0, 24 * 3600)] public double CheckpointSeconds { get; set; } = 10;
}

[SettingsSection("QrCodes")]
public sealed class QrCodesOptions
{
    [Range(1, 1_000_000)] public int RendersPerMinutePerAddress { get; set; } = 60;
    [Range(1024, 1L << 34)] public long CacheBytes { get; set; } = QrCodeRenderer.DefaultCacheBytes;
}

[SettingsSection("Games")]
public sealed class GamesOptions
{
    /// <summary>Signing key of the wheel-page tokens; empty: random, stored once in the database.</summary>
    public string? TokenKey { get; set; }
    /// <summary>Background settlement of leaderboards and expiry of game sessions.</summary>
    public bool BackgroundWork { get; set; } = true;
    public bool SeedDemoEvents { get; set; } = true;
}

[SettingsSection("Rewards")]
public sealed class RewardsOptions
{
    public bool SeedDemo { get; set; } = true;
}

[SettingsSection("PointOfSale")]
public sealed class PointOfSaleOptions
{
    /// <summary>Club id → that club's point-of-sale key (see <see cref="PointOfSaleKeys"/> for the length rule).</summary>
    public Dictionary<string, string> Keys { get; set; } = new();
}

[SettingsSection("Purchases")]
public sealed class PurchasesOptions
{
    public string? PublicKey { get; set; }
    public string? PackageName { get; set; }
    /// <summary>Accept receipts of the desktop sandbox store (the app's embedded server turns it on).</summary>
    public bool AllowSandbox { get; set; }
}

[SettingsSection("Mail")]
public sealed class MailOptions
{
    public string? PickupDirectory { get; set; }
    public string From { get; set; } = "no-reply@velmora.local";
}

/// <summary>A setting with a wrong or unknown value; the message names the setting.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The server's typed settings: each class above is bound once from its section, checked at start
/// (unknown keys in a known section, values that do not convert, values out of range) and injected
/// as <see cref="IOptions{T}"/>.
/// </summary>
public static class ServerSettings
{
    private sealed record Section(Type Type, Func<IConfiguration, object> Bind, Action<IServiceCollection, object> Register);

    private static Section Of<T>() where T : class, new() =>
        new(typeof(T), c => Bind<T>(c), (services, value) => services.AddSingleton<IOptions<T>>(Options.Create((T)value)));

    private static readonly Section[] Sections =
    [
        Of<SessionsOptions>(), Of<AuthOptions>(), Of<AccountsOptions>(), Of<DailyBonusOptions>(), Of<ServerOptions>(), Of<DatabaseOptions>(), Of<QrCodesOptions>(),
        Of<GamesOptions>(), Of<RewardsOptions>(), Of<PointOfSaleOptions>(), Of<PurchasesOptions>(), Of<MailOptions>(),
    ];

    public static IReadOnlyList<Type> All { get; } = Sections.Select(s => s.Type).ToList();

    public static string SectionOf(Type t) => t.GetCustomAttribute<SettingsSectionAttribute>()!.Name;

    /// <summary>Every "Section:Key" the settings classes define (dictionaries as "Section:Key:&lt;clubId&gt;").</summary>
    public static IEnumerable<string> Keys() =>
        from t in All
        from p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        where p.CanWrite
        select $"{SectionOf(t)}:{p.Name}" + (typeof(System.Collections.IDictionary).IsAssignableFrom(p.PropertyType) ? ":<clubId>" : "");

    /// <summary>Checks and registers every settings class as <see cref="IOptions{T}"/>; throws <see cref="SettingsException"/> naming the first bad setting.</summary>
    public static void AddServerSettings(this IServiceCollection services, IConfiguration configuration)
    {
        foreach (var s in Sections) s.Register(services, s.Bind(configuration));
    }

    /// <summary>Checks every section; throws <see cref="SettingsException"/> naming the first bad setting.</summary>
    public static void Validate(IConfiguration configuration)
    {
        foreach (var s in Sections) s.Bind(configuration);
    }

    /// <summary>One section bound and checked.</summary>
    public static T Bind<T>(IConfiguration configuration) where T : class, new()
    {
        var name = SectionOf(typeof(T));
        var section = configuration.GetSection(name);
        var properties = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToList();
        foreach (var child in section.GetChildren())
            if (!properties.Any(p => string.Equals(p.Name, child.Key, StringComparison.OrdinalIgnoreCase)))
                throw new SettingsException(
                    $"Unknown setting \"{name}:{child.Key}\". Known settings of \"{name}\": {string.Join(", ", properties.Select(p => p.Name))}.");
        var value = new T();
        try
        {
            section.Bind(value);
        }
        catch (InvalidOperationException e)
        {
            throw new SettingsException($"Setting {Path(e, name)} has a value of the wrong kind: {e.Message}");
        }
        var results = new List<ValidationResult>();
        if (!Validator.TryValidateObject(value, new ValidationContext(value), results, validateAllProperties: true))
        {
            var r = results[0];
            throw new SettingsException($"Setting \"{name}:{r.MemberNames.FirstOrDefault()}\": {r.ErrorMessage}");
        }
        if (value is ServerOptions { PublicBaseUrl: { Length: > 0 } url } &&
            !(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new SettingsException($"Setting \"Server:PublicBaseUrl\" must be an absolute http or https address, not \"{url}\".");
        if (value is ServerOptions { KnownProxies: { Length: > 0 } proxies })
            try { Api.ForwardedHeadersSetup.From(proxies); }
            catch (InvalidOperationException e) { throw new SettingsException($"Setting \"Server:KnownProxies\": {e.Message}"); }
        if (value is PointOfSaleOptions pos)
            foreach (var club in pos.Keys.Keys)
                if (!long.TryParse(club, out _))
                    throw new SettingsException($"Setting \"PointOfSale:Keys:{club}\": the key after \"Keys:\" must be a club id.");
        return value;
    }

    private static string Path(InvalidOperationException e, string section)
    {
        // The binder names the path in its message ("... at 'Sessions:IdleTimeoutMinutes' to type ...").
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, "at '([^']+)'");
        return m.Success ? $"\"{m.Groups[1].Value}\"" : $"in \"{section}\"";
    }
}
