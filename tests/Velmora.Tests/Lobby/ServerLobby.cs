using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Velmora.Tests.SignIn;
using Velmora.Testing;
using Zelt.Protocol;
using Zelt.Server;

namespace Velmora.Tests.Lobby;

/// <summary>
/// The real "Lobby" scene headless, against the real server in-process on a temporary SQLite file: the player
/// registers through the facade, then the lobby loads and runs its refresh against the server.
/// </summary>
public sealed class ServerLobby : IAsyncDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-lobby-" + Guid.NewGuid().ToString("N"));
    private readonly SemaphoreSlim posted = new(0);
    private ZeltBackendClient adapter = null!;

    public AppFixture App { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public ZeltServerHandle Server { get; private set; } = null!;
    public RecordingBackendClient Counter { get; private set; } = null!;
    public long PlayerId { get; private set; }
    public int ClubId { get; private set; }

    public LobbySceneManager Lobby => LobbySceneManager.Instance ?? throw new InvalidOperationException("no lobby");

    // not async: the fixture's host, entered as it is made, stays the caller's
    public static Task<ServerLobby> StartAsync() => new ServerLobby().StartInAsync();

    private async Task<ServerLobby> StartInAsync()
    {
        var l = this;
        Directory.CreateDirectory(l.folder);
        var options = new ZeltServerOptions { Database = Path.Combine(l.folder, "velmora.db"), ConfigureLogging = b => b.ClearProviders() };
        options.Configuration["Games:BackgroundWork"] = "false";
        l.Server = await ZeltServer.StartEmbeddedAsync(options);
        UiSystem.Install(l.App.Host, new HeadlessRenderer(1920, 1080), l.Input);
        l.App.Host.Scenes.Register("Lobby", LobbyScene.Build);
        Platform.Browser = new RecordingBrowser();
        AppSettings.CurrentLinks = new OutsideLinks(new LinkSettings(), l.Server.BaseAddress);
        l.adapter = await FacadeConnection.ConnectAsync(l.Server.WebSocketAddress, l.posted);
        l.Counter = new RecordingBackendClient(l.adapter);
        BackendService.Client = l.Counter;
        return l;
    }

    /// <summary>Steps a few frames; while the condition fails, waits for the next reply and steps again.</summary>
    public Task Until(Func<bool> condition, int rounds = 400) => FacadeConnection.StepUntil(App, posted, condition, rounds);

    /// <summary>Waits until no request is in flight and a few more frames have passed.</summary>
    public async Task Settle()
    {
        await Until(() => Counter.Pending == 0);
        for (var i = 0; i < 3; i++) App.Step();
        await Until(() => Counter.Pending == 0);
    }

    /// <summary>Registers a new player through the facade and opens the lobby, its first refresh finished.</summary>
    public async Task SignUpAndOpenLobbyAsync(string name = "Ann", bool firstRegistration = false)
    {
        App.Start();
        await Until(() => App.Scene == "AuthScene" && BackendService.DeviceAuthenticated);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        ClubId = club.id;
        var email = name.ToLowerInvariant() + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        BackendService.RegisterNewUser(club.id, email, "Secret#123", name, name, "Tester", [1990, 7, 14], _ => Assert.Fail("registration refused"));
        await Until(() => BackendService.UserAuthenticated);
        await using (var c = await Server.Database.OpenAsync())
            PlayerId = await c.QuerySingleAsync<long>("SELECT id FROM players WHERE lower(email) = @email", new { email });
        AppFixture.SaveCredential(email, "Secret#123"); // as the registration form keeps it
        // as the sign-in scene marks a player who came through its registration views
        if (firstRegistration) App.Shell!.isFirstReg = true;
        await OpenLobbyAsync();
    }

    /// <summary>Starts the app again from its first scene: the saved player signs in and the lobby opens anew.</summary>
    public async Task RestartAsync()
    {
        var before = LobbySceneManager.Instance;
        App.Shell!.Restart();
        await Until(() => LobbySceneManager.Instance is { InitRuns: > 0, IsDestroyed: false } l && !ReferenceEquals(l, before) && App.Scene == "Lobby");
        await Settle();
    }

    public async Task OpenLobbyAsync()
    {
        App.Host.Scenes.LoadScene("Lobby");
        await Until(() => LobbySceneManager.Instance is { InitRuns: > 0, IsDestroyed: false });
        await Settle();
    }

    /// <summary>Closes the modals a first start opens (intro, welcome, gifts) as the player would.</summary>
    public void CloseStartModals()
    {
        var m = Lobby;
        m.HideIntroModal();
        foreach (var o in new[] { m.IntroModal02, m.IntroModal03, m.FirstRegModal, m.NewdailybonusModal, m.clubSpecificModal, m.CominsoonModal })
            o?.SetActive(false);
        App.Step();
    }

    /// <summary>Names of the full-screen overlays shown now.</summary>
    public IEnumerable<string> OpenOverlays() =>
        Lobby.SceneObject.Root.GetComponentsInChildren<Canvas>(includeInactive: false).SelectMany(c => c.SceneObject.Children)
            .SelectMany(c => c.Children.Append(c)).Where(o => o.ActiveInHierarchy && o.Name.Contains("Modal", StringComparison.OrdinalIgnoreCase)).Select(o => o.Name);

    /// <summary>Presses an on-screen control through the input system: down in one frame, up in the next.</summary>
    public void Click(SceneObject target)
    {
        var canvas = target.GetComponentInParent<Canvas>()!;
        var r = canvas.CanvasToScreen(target.Get<RectTransform>().WorldRect);
        Input.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        while (Input.QueuedFrames > 0) App.Step();
        App.Step();
    }

    /// <summary>Players of the club with scores on the daily, weekly and monthly boards of today.</summary>
    public async Task SeedBoardsAsync(int players)
    {
        var now = DateTimeOffset.UtcNow;
        await Server.Database.InTransactionAsync(async (c, t) =>
        {
            var zone = Zelt.Server.Core.Leaderboards.Zone(await c.QuerySingleOrDefaultAsync<string?>("SELECT time_zone FROM clubs WHERE id = @ClubId", new { ClubId }, t));
            for (var i = 0; i < players; i++)
            {
                var id = await c.QuerySingleAsync<long>(
                    """
                    INSERT INTO players (player_key, email, password_hash, display_name, club_id, date_of_birth, coins, dazid, created_at)
                    VALUES (@key, @email, 'x', @name, @ClubId, '1990-01-01', 123456789, 4242, 0) RETURNING id
                    """, new { key = Guid.NewGuid().ToString("N"), email = $"board{i}-{Guid.NewGuid():N}@example.com", name = "Board player " + i, ClubId }, t);
                foreach (var board in new[] { "dailyLB", "weeklyLB", "mainLB" })
                    await c.ExecuteAsync("INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) VALUES (@board, @ClubId, @period, @id, @score, 0)",
                        new { board, ClubId, period = Zelt.Server.Core.Leaderboards.PeriodOf(board, now, zone), id, score = 1000L + i }, t);
            }
            return 0;
        });
    }

    /// <summary>A prize message for the player, as a board settlement writes it; returns its id.</summary>
    public Task<long> AddPrizeMessageAsync(string message, string period) =>
        Server.Database.InTransactionAsync((c, t) => c.QuerySingleAsync<long>(
            """
            INSERT INTO lb_rewards (player_id, board, club_id, period, rank, coins, message, created_ms)
            VALUES (@PlayerId, 'dailyLB', @ClubId, @period, 1, 500, @message, 0) RETURNING id
            """, new { PlayerId, ClubId, period, message }, t));

    public async Task<List<string>> UndeliveredAsync()
    {
        await using var c = await Server.Database.OpenAsync();
        return (await c.QueryAsync<string>("SELECT message FROM lb_rewards WHERE player_id = @PlayerId AND delivered_ms IS NULL ORDER BY id", new { PlayerId })).ToList();
    }

    /// <summary>Starts a game the way the game view does and plays rounds through the game API; returns each reply.</summary>
    public async Task<List<JsonObject>> PlayAsync(int gameId, params long[] bets)
    {
        string? type = null, options = null;
        BackendService.StartGame(gameId, "10.0.0.7", (t, o) => (type, options) = (t, o), e => Assert.Fail("launch refused: " + e));
        await Until(() => type is not null);
        var token = type == "url"
            ? options!.Split("#token=")[1]
            : System.Text.RegularExpressions.Regex.Match(options!, "\"token\":\"([^\"]+)\"").Groups[1].Value;
        var replies = new List<JsonObject>();
        var seq = 1L;
        foreach (var bet in bets)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.BaseAddress, "/api/games/round"))
            {
                Content = new StringContent(new JsonObject { ["bet"] = bet, ["seq"] = seq++ }.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await Http.SendAsync(req);
            Assert.Equal(200, (int)res.StatusCode);
            replies.Add(JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject());
        }
        return replies;
    }

    public async ValueTask DisposeAsync()
    {
        await adapter.DisposeAsync();
        await Server.DisposeAsync();
        App.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
