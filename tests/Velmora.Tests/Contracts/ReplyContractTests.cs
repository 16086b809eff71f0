/*
 * Compares replies by shape, using the sets ReplyShape makes, so values may differ but fields and
 * kinds may not. RecordFromServerAsync takes a new player through device sign-in, registration,
 * vouchers and game launches on an in-process server and keeps each reply under a request name.
 * One test holds these against the recorded file, the other holds the fakes against that file, so
 * the file links the fakes to the server. A request must have the same name in Fakes, in the file
 * and in the recording run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Tests.Fakes;
using Velmora.Tests.GameView;
using Velmora.Tests.Lobby;
using Velmora.Tests.Rewards;
using Velmora.Tests.SignIn;
using Velmora.Tests.Wheel;
using Zelt.Protocol;
using Zelt.Server;

namespace Velmora.Tests.Contracts;

/// <summary>
/// The replies the app's tests make up must have the shapes the server sends. replies.json holds
/// replies recorded from the in-process server (VELMORA_RECORD_REPLIES=1 records them again); one test
/// fails when the server's replies no longer have the recorded shapes, the other when a fake sends a
/// field or kind the server does not.
/// </summary>
public sealed class ReplyContractTests
{
    public const string RecordVariable = "VELMORA_RECORD_REPLIES";

    /// <summary>
    /// Lies next to this source file, not in the build output, so a new recording lands in the
    /// source tree.
    /// </summary>
    private static string RecordedPath => Path.Combine(SourceFolder(), "replies.json");

    /// <summary>Each fake the tests answer with, by the request it answers.</summary>
    public static TheoryData<string, string> Fakes() => new()
    {
        { "device", Replies.DeviceOk() },
        { "CREATE_ACCOUNT", Replies.Event(Replies.Player()) },
        { "GET_PLAYER_ACCOUNT_DETAILS", Replies.Event(Replies.Player()) },
        { "GET_GAMES", Replies.Event(LobbyFixture.Games(LobbyFixture.List(LobbyFixture.Game(1, "Lucky", "slot", "s1")))) },
        { "GET_VOUCHERS", Replies.Event(RewardsFixture.RewardList(("Dinner", 11, 500, true, "http://img.test/a.png"))) },
        { "GET_PLAYER_VOUCHERS", Replies.Event(RewardsFixture.VoucherList(("Dinner", 11, "ABCD-EFGH", 1_700_000_000_000, false))) },
        { "FORCE_VOUCHER_REFRESH", Replies.Event(RewardsFixture.VoucherList(("Dinner", 11, "ABCD-EFGH", 1_700_000_000_000, true))) },
        { "ISSUE_VOUCHER", Replies.VoucherIssued("Dinner for two", 11, "NEW-3") },
        { "ISSUE_VOUCHER refused", Replies.EventError("You do not have enough Dazid for this reward.", "INSUFFICIENT_DAZID") },
        { "START_GAME url", GameViewFixture.LaunchReply("url", "http://127.0.0.1/game") },
        { "START_GAME html", GameViewFixture.LaunchReply(null, "<html></html>") },
    };

    /// <summary>
    /// The check runs one way: a field the fake leaves out is accepted, one the server does not
    /// send is drift.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fakes))]
    public void A_fake_reply_sends_only_what_the_server_sends(string request, string fake)
    {
        var recorded = Recorded();
        Assert.True(recorded.ContainsKey(request), $"no reply to {request} was recorded");
        var drift = ReplyShape.NotSentByServer(ReplyShape.Of(JsonNode.Parse(fake)), ReplyShape.Of(recorded[request]));
        Assert.True(drift.Count == 0, $"the fake {request} reply differs from the server's: " + string.Join(", ", drift));
    }

    [Fact]
    public async Task The_server_still_answers_with_the_recorded_shapes()
    {
        var live = await RecordFromServerAsync();
        // The file is rewritten before it is read below, so a recording run compares the server
        // with what it just wrote.
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1")
            File.WriteAllText(RecordedPath, new JsonObject(live.Select(p => KeyValuePair.Create(p.Key, Shorten(p.Value.DeepClone())))).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        var recorded = Recorded();
        Assert.Equal(recorded.Keys.Order(), live.Keys.Order());
        foreach (var (request, reply) in live)
            Assert.True(ReplyShape.Of(recorded[request]).SetEquals(ReplyShape.Of(reply)),
                $"{request} changed shape; record the replies again ({RecordVariable}=1) and fix the fakes: "
                + string.Join(", ", Difference(ReplyShape.Of(reply), ReplyShape.Of(recorded[request]))));
    }

    /// <summary>Passes every request on and keeps the last reply to each event key.</summary>
    private sealed class RecordingClient(IBackendClient inner) : IBackendClient
    {
        public Dictionary<string, JsonObject> Replies { get; } = new(StringComparer.Ordinal);
        public bool Available => inner.Available;
        public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) => inner.AuthenticateDevice(scriptData, callback);
        public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) => inner.AuthenticateUser(userName, password, callback);
        public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) => inner.GooglePlayBuyGoods(signature, signedData, callback);
        public void Reconnect() => inner.Reconnect();

        /// <summary>
        /// Stores a deep copy before passing the reply on, so nothing the app does to the reply can
        /// alter the record. The other calls go straight through and are not recorded.
        /// </summary>
        public void SendEvent(EventRequest request, Action<EventResponse> callback) => inner.SendEvent(request, r =>
        {
            Replies[request.EventKey ?? ""] = (JsonObject)r.Json.DeepClone();
            callback(r);
        });
    }

    /// <summary>Long texts (pages, images) cut to a stub: only the shape is compared.</summary>
    private static JsonNode? Shorten(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied to a list first because the loop assigns to the object it
                // would otherwise be enumerating. Each child is cloned since a JsonNode that has a
                // parent cannot be given another.
                foreach (var key in o.Select(p => p.Key).ToList()) o[key] = Shorten(o[key]?.DeepClone());
                return o;
            case JsonArray a:
                return new JsonArray([.. a.Select(i => Shorten(i?.DeepClone()))]);
            // A string of 81 characters becomes its first 40 plus an ellipsis, 41 in all; one of
            // 80 is kept. It stays a string, so its kind is unchanged.
            case JsonValue v when v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 80:
                return JsonValue.Create(v.GetValue<string>()[..40] + "…");
            default:
                return node;
        }
    }

    private static IEnumerable<string> Difference(SortedSet<string> live, SortedSet<string> recorded) =>
        live.Except(recorded).Select(p => "new " + p).Concat(recorded.Except(live).Select(p => "gone " + p));

    private static Dictionary<string, JsonObject> Recorded() =>
        JsonNode.Parse(File.ReadAllText(RecordedPath))!.AsObject().ToDictionary(p => p.Key, p => p.Value!.AsObject());

    /// <summary>
    /// Called without an argument, so the compiler fills in the path of this source file.
    /// </summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>A fresh player on the in-process server, through the app's own facade and client; every reply kept.</summary>
    private static async Task<Dictionary<string, JsonObject>> RecordFromServerAsync()
    {
        var database = Path.Combine(Path.GetTempPath(), "velmora-contract-" + Guid.NewGuid().ToString("N") + ".db");
        var replies = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var posted = new SemaphoreSlim(0);
        // Declared in this order so that disposal runs backwards: the adapter closes before the
        // server it talks to, and the app goes last.
        using var app = new AppFixture();
        await using var server = await FacadeConnection.StartServerAsync(database);
        await using var adapter = await FacadeConnection.ConnectAsync(server.WebSocketAddress, posted);
        try
        {
            // Sends one request and steps the app until its callback has set reply, for at most
            // 100 rounds. It stores a copy under the given name and returns the reply itself, from
            // which later steps read ids and costs.
            async Task<JsonObject> Send(string name, Action<Action<JsonObject>> send)
            {
                JsonObject? reply = null;
                send(j => reply = j);
                await FacadeConnection.StepUntil(app, posted, () => reply is not null, rounds: 100);
                replies[name] = (JsonObject)reply!.DeepClone();
                return reply!;
            }
            Task<JsonObject> Event(string name, EventRequest request) =>
                Send(name, done => adapter.SendEvent(request, r => done(r.Json)));

            var device = await Send("device", done => adapter.AuthenticateDevice(null, r => done(r.Json)));
            // Registration needs a club id, and the device reply supplies it, so the device
            // sign-in comes first.
            var club = device["scriptData"]!["clubs"]!.AsArray().Select(c => c!["clubID"]!.GetValue<int>()).First();
            var email = "contract." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            var recorder = new RecordingClient(adapter);
            // Registration goes through BackendService so that the request is the one the app
            // builds. Its callback reports just failures, so the recorder sits in between to catch
            // the accepted reply.
            BackendService.Client = recorder;
            EventResponse? refused = null;
            BackendService.RegisterNewUser(club, email, "Secret#123", "Cora", "Cora", "Lane", [1990, 7, 14], r => refused = r);
            // Waits for either outcome: a request refused before it is sent never reaches the
            // recorder and would otherwise use up all the rounds.
            await FacadeConnection.StepUntil(app, posted, () => recorder.Replies.ContainsKey("CREATE_ACCOUNT") || refused is not null, rounds: 100);
            Assert.Null(refused);
            replies["CREATE_ACCOUNT"] = recorder.Replies["CREATE_ACCOUNT"];
            await Send("user", done => adapter.AuthenticateUser(email, "Secret#123", r => done(r.Json)));
            await Event("GET_PLAYER_ACCOUNT_DETAILS", new EventRequest("GET_PLAYER_ACCOUNT_DETAILS", null));
            await Event("GET_GAMES", new EventRequest("GET_GAMES", null).SetEventAttribute("filterType", "all").SetEventAttribute("gameType", "slots"));
            var rewards = await Event("GET_VOUCHERS", new EventRequest("GET_VOUCHERS", null));
            // Picks the cheapest unlocked reward; First throws if there is none, which ends the
            // recording run.
            var reward = rewards["scriptData"]!["voucherList"]!.AsArray().Where(r => r!["unlocked"]!.GetValue<bool>()).OrderBy(r => r!["cost"]!.GetValue<long>()).First()!;
            var rewardId = reward["voucherID"]!.GetValue<int>();
            // Writes the balance straight into the server's database, so that the same reward can
            // be refused and then granted.
            async Task SetDazid(long dazid)
            {
                await using var c = await server.Database.OpenAsync();
                await c.ExecuteAsync("UPDATE players SET dazid = @dazid WHERE email = @email", new { dazid, email });
            }
            await SetDazid(0); // whatever a new player starts with
            await Event("ISSUE_VOUCHER refused", new EventRequest("ISSUE_VOUCHER", null).SetEventAttribute("voucherID", rewardId));
            // A balance of exactly the cost is enough. The voucher lists are fetched after this
            // purchase so that they hold an entry whose fields can be recorded.
            await SetDazid(reward["cost"]!.GetValue<long>());
            await Event("ISSUE_VOUCHER", new EventRequest("ISSUE_VOUCHER", null).SetEventAttribute("voucherID", rewardId));
            await Event("GET_PLAYER_VOUCHERS", new EventRequest("GET_PLAYER_VOUCHERS", null));
            await Event("FORCE_VOUCHER_REFRESH", new EventRequest("FORCE_VOUCHER_REFRESH", null));
            // one launch of each style the catalogue has
            foreach (var game in replies["GET_GAMES"]["scriptData"]!["gameList"]!.AsArray())
            {
                // Each launch first lands under START_GAME and is then filed under its launch type
                // as well; the loop ends early once both url and html are there.
                var launch = await Event("START_GAME", new EventRequest("START_GAME", null).SetEventAttribute("gameID", game!["gameID"]!.GetValue<int>())
                    .SetEventAttribute("providerDetails", new RequestData().AddString("playerIP", "127.0.0.1")));
                replies["START_GAME " + launch["scriptData"]!["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>()] = launch;
                if (replies.ContainsKey("START_GAME url") && replies.ContainsKey("START_GAME html")) break;
            }
            replies.Remove("START_GAME");
        }
        finally
        {
            BackendService.ResetSession();
            // The pattern takes the database and any side files whose names begin with the same
            // text.
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(database)!, Path.GetFileName(database) + "*")) File.Delete(file);
        }
        return replies;
    }
}
