using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Zelt.Server.Core;

/// <summary>One catalogue entry: a themed instance of a game engine.</summary>
public sealed class CatalogueGame
{
    public int GameID { get; init; }
    public string GameName { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>"slots", "casino", "fun" or "other".</summary>
    public string Category { get; init; } = "";
    public string Engine { get; init; } = "";
    public string SystemID { get; init; } = "";
    /// <summary>The jackpot pool this game feeds, or null.</summary>
    public string? Jackpot { get; init; }
    /// <summary>"html" (the page travels in the launch reply) or "url" (the page is loaded from the server).</summary>
    public string LaunchType { get; init; } = "html";
    public bool IsNew { get; init; }
    /// <summary>When the game joined the catalogue ("yyyy-MM-dd"); the "new" list shows the latest first.</summary>
    public string? Added { get; init; }
    public bool Disabled { get; init; }
    public JsonObject Theme { get; init; } = new();

    /// <summary>What the app reads as the game's type: the category, or "jackpot" for jackpot games.</summary>
    [JsonIgnore] public string GameType => Jackpot is null ? Category : "jackpot";
    /// <summary>Position within its category, from the catalogue file's order.</summary>
    [JsonIgnore] public int Order { get; internal set; }
}

public sealed class JackpotDefinition
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public long Seed { get; init; }
    /// <summary>Share of every stake on the pool's games that is added to the pool, in 1/10000.</summary>
    public int ContributionBasisPoints { get; init; }
}

/// <summary>The seed catalogue, read once from Content/Catalogue.json.</summary>
public sealed class Catalogue
{
    public static readonly string[] Categories = ["slots", "casino", "fun", "other"];

    public IReadOnlyList<CatalogueGame> Games { get; }
    public IReadOnlyList<JackpotDefinition> Jackpots { get; }
    private readonly Dictionary<int, CatalogueGame> byId;

    public Catalogue(IReadOnlyList<CatalogueGame> games, IReadOnlyList<JackpotDefinition> jackpots)
    {
        foreach (var category in games.GroupBy(g => g.Category))
        {
            var i = 0;
            foreach (var game in category) game.Order = i++;
        }
        foreach (var g in games)
        {
            if (!GameEngines.All.ContainsKey(g.Engine)) throw new InvalidDataException($"game {g.GameID}: unknown engine '{g.Engine}'");
            if (g.Jackpot is not null && jackpots.All(j => j.Id != g.Jackpot))
                throw new InvalidDataException($"game {g.GameID}: unknown jackpot '{g.Jackpot}'");
        }
        Games = games;
        Jackpots = jackpots;
        byId = games.ToDictionary(g => g.GameID);
    }

    public CatalogueGame? Find(long gameId) => gameId is > int.MaxValue or < int.MinValue ? null : byId.GetValueOrDefault((int)gameId);

    public JackpotDefinition? JackpotOf(CatalogueGame game) => game.Jackpot is null ? null : Jackpots.First(j => j.Id == game.Jackpot);

    public IEnumerable<CatalogueGame> GamesOfJackpot(string jackpotId) => Games.Where(g => g.Jackpot == jackpotId);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    private sealed record CatalogueFile(List<JackpotDefinition> Jackpots, List<CatalogueGame> Games);

    public static Catalogue Load(string path)
    {
        var file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(path), Options)
                   ?? throw new InvalidDataException($"{path} is empty");
        return new Catalogue(file.Games, file.Jackpots);
    }

    public static string ContentPath(string name) => Path.Combine(AppContext.BaseDirectory, "Content", name);
}
