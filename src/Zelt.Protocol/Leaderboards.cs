using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>The four boards and their two requests (a page, and the entries around the player).</summary>
public static class Leaderboards
{
    public const string DailyLB = "dailyLB";
    public const string WeeklyLB = "weeklyLB";
    public const string MainLB = "mainLB";
    public const string DazidLB = "dazidLB";

    public static IReadOnlyList<string> ShortCodes { get; } = [DailyLB, WeeklyLB, MainLB, DazidLB];

    /// <summary>The entry field that holds the score on a board: "dazid" on "dazidLB", else "score".</summary>
    public static string ScoreField(string shortCode) => shortCode == DazidLB ? "dazid" : "score";
}

/// <summary>The options both board requests share.</summary>
public abstract class LeaderboardRequest<TSelf> : RequestFrame<LeaderboardDataResponse> where TSelf : LeaderboardRequest<TSelf>
{
    protected LeaderboardRequest(string classTag, string shortCode, IRequestSender? sender) : base(classTag, sender) =>
        Json["leaderboardShortCode"] = shortCode;

    protected LeaderboardRequest(JsonObject json) : base(json) { }

    public string? LeaderboardShortCode => ReadString("leaderboardShortCode");

    public TSelf SetEntryCount(long entryCount) => Set("entryCount", entryCount);
    public TSelf SetFriendIds(IEnumerable<string> friendIds) => Set("friendIds", Texts(friendIds));
    public TSelf SetIncludeFirst(long includeFirst) => Set("includeFirst", includeFirst);
    public TSelf SetIncludeLast(long includeLast) => Set("includeLast", includeLast);
    public TSelf SetSocial(bool social) => Set("social", social);
    public TSelf SetTeamIds(IEnumerable<string> teamIds) => Set("teamIds", Texts(teamIds));
    public TSelf SetTeamTypes(IEnumerable<string> teamTypes) => Set("teamTypes", Texts(teamTypes));

    protected TSelf Set(string name, JsonNode? value)
    {
        Json[name] = value;
        return (TSelf)this;
    }

    private static JsonArray Texts(IEnumerable<string> values) =>
        new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    protected override LeaderboardDataResponse Wrap(JsonObject reply) => new(reply);
}

/// <summary>A page of a board: "leaderboardShortCode" plus the page options.</summary>
public class LeaderboardDataRequest : LeaderboardRequest<LeaderboardDataRequest>
{
    public LeaderboardDataRequest(string shortCode, IRequestSender? sender = null)
        : base(FrameTags.LeaderboardDataRequest, shortCode, sender) { }

    internal LeaderboardDataRequest(JsonObject json) : base(json) { }

    public LeaderboardDataRequest SetChallengeInstanceId(string challengeInstanceId) => Set("challengeInstanceId", challengeInstanceId);
    public LeaderboardDataRequest SetOffset(long offset) => Set("offset", offset);
}

/// <summary>The entries around the player on a board: "leaderboardShortCode" plus the around-me options.</summary>
public class AroundMeLeaderboardRequest : LeaderboardRequest<AroundMeLeaderboardRequest>
{
    public AroundMeLeaderboardRequest(string shortCode, IRequestSender? sender = null)
        : base(FrameTags.AroundMeLeaderboardRequest, shortCode, sender) { }

    internal AroundMeLeaderboardRequest(JsonObject json) : base(json) { }
}

/// <summary>One board entry: "score" (or "dazid" on "dazidLB") and "playerData".</summary>
public sealed class LeaderboardEntry(BackendData data)
{
    public BackendData BaseData { get; } = data;
    public long? Score => BaseData.GetNumber("score");
    public long? Dazid => BaseData.GetNumber("dazid");
    public string? PlayerData => BaseData.GetString("playerData");
}

/// <summary>The reply to either board request: the lists "data", "first" and "last".</summary>
public sealed class LeaderboardDataResponse : ResponseFrame
{
    public LeaderboardDataResponse(JsonObject json) : base(json) { }

    public LeaderboardDataResponse(string classTag, string? requestId, JsonObject? scriptData, JsonObject? error = null)
        : base(classTag, requestId, scriptData, error) { }

    public List<LeaderboardEntry>? Data => Entries("data");
    public List<LeaderboardEntry>? First => Entries("first");
    public List<LeaderboardEntry>? Last => Entries("last");

    private List<LeaderboardEntry>? Entries(string name) =>
        BaseData.GetObjectList(name)?.Select(d => new LeaderboardEntry(d)).ToList();
}
