using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>
/// The HTML5 game pages in Web/games. Each page is one self-contained file; the server fills in its
/// configuration (theme, API address, and for "html" launches the session token).
/// </summary>
public sealed class GamePages(GameAddresses addresses)
{
    public const string ConfigMarker = "/*VELMORA_CONFIG*/";
    private static readonly ConcurrentDictionary<string, string> Templates = new();

    // The default encoder escapes <, > and & so the configuration cannot close the script element.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.Default };

    public static string WebPath(string name) => Path.Combine(AppContext.BaseDirectory, "Web", "games", name);

    /// <summary>A page with the shared style and script of the games inlined, so it runs from any base address.</summary>
    public static string Template(string name) => Templates.GetOrAdd(name, n => File.ReadAllText(WebPath(n))
        .Replace("/*VELMORA_COMMON_CSS*/", File.ReadAllText(WebPath("common.css")), StringComparison.Ordinal)
        .Replace("/*VELMORA_COMMON_JS*/", File.ReadAllText(WebPath("common.js")), StringComparison.Ordinal));

    public static string Fill(string template, JsonObject config) =>
        template.Replace(ConfigMarker, "window.VELMORA_CONFIG = " + config.ToJsonString(Json) + ";", StringComparison.Ordinal);

    public string GamePage(CatalogueGame game, string? token) => Fill(Template(game.Engine + ".html"), new JsonObject
    {
        ["apiBase"] = addresses.Api,
        ["token"] = token,
        ["gameID"] = game.GameID,
        ["gameName"] = game.GameName,
        ["engine"] = game.Engine,
        ["jackpot"] = game.Jackpot is not null,
        ["theme"] = game.Theme.DeepClone(),
    });

    /// <summary>The wheel page for a token; the page reads the wheel and the balance from the state API when it opens.</summary>
    public string WheelPage(string token) => Fill(Template("wheel.html"), new JsonObject
    {
        ["apiBase"] = addresses.WheelApi,
        ["token"] = token,
    });

    public string LauncherPage() => Fill(Template("launcher.html"), new JsonObject { ["origin"] = addresses.Base });
}

public sealed record GameLaunch(string LaunchType, string LaunchOptions, string? LaunchOptionsRaw)
{
    public JsonObject ToScriptData()
    {
        var data = new JsonObject
        {
            ["gameSettings"] = new JsonObject { ["settings"] = new JsonObject { ["launchType"] = LaunchType } },
            ["launchOptions"] = LaunchOptions,
        };
        if (LaunchOptionsRaw is not null) data["launchOptions_raw"] = LaunchOptionsRaw;
        return data;
    }
}

public sealed class GameLaunchRefusedException(string message, string code) : Exception(message)
{
    public string Code { get; } = code;
}

/// <summary>"START_GAME": a new game session and the page or address that plays it.</summary>
public sealed class GameLauncher(Catalogue catalogue, GameSessions sessions, GamePages pages, GameAddresses addresses)
{
    public async Task<GameLaunch> StartAsync(long playerId, long gameId, string playerIp, CancellationToken ct = default)
    {
        var game = catalogue.Find(gameId) ?? throw new GameLaunchRefusedException($"Game {gameId} does not exist.", "GAME_NOT_FOUND");
        if (game.Disabled) throw new GameLaunchRefusedException($"{game.GameName} is not available right now.", "GAME_UNAVAILABLE");
        var token = await sessions.CreateAsync(playerId, game.GameID, playerIp, ct);
        if (game.LaunchType == "url")
        {
            // The token rides in the fragment: it never reaches a request line or a log.
            var address = addresses.GamePage(game.GameID) + "#token=" + token;
            return new GameLaunch("url", address, address);
        }
        return new GameLaunch("html", pages.GamePage(game, token), null);
    }
}
