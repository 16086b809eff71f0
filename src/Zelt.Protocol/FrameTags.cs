namespace Zelt.Protocol;

/// <summary>
/// The "@class" tags of every frame on the socket. Each frame is one JSON text object.
///
/// Requests (app → server), each with "requestId" (text, unique per connection):
///   ".DeviceAuthenticationRequest"  "deviceId", "deviceOS", optional "scriptData" (object)
///   ".AuthenticationRequest"        "userName", "password" (or "resumeToken" alone, to resume a session)
///   ".LogEventRequest"              "eventKey" and every attribute as a top-level field
///   ".LogChallengeEventRequest"     as ".LogEventRequest" plus "challengeInstanceId"
///   ".GooglePlayBuyGoodsRequest"    "signature", "signedData"
///   ".LeaderboardDataRequest"       "leaderboardShortCode" and the page options
///   ".AroundMeLeaderboardRequest"   "leaderboardShortCode" and the around-me options
///
/// Replies (server → app) echo "requestId", carry "scriptData" (object) and, on failure only, "error" (object):
///   ".AuthenticationResponse"       to both authentication requests; also "userId" (text)
///   ".LogEventResponse"             to ".LogEventRequest"
///   ".LogChallengeEventResponse"    to ".LogChallengeEventRequest"
///   ".BuyVirtualGoodResponse"       to ".GooglePlayBuyGoodsRequest"
///   ".LeaderboardDataResponse"      to ".LeaderboardDataRequest"; lists "data", "first", "last"
///   ".AroundMeLeaderboardResponse"  to ".AroundMeLeaderboardRequest"; lists "data", "first", "last"
///
/// Pushed messages (server → app, no "requestId") carry their tag and a "data" object:
///   ".ScriptMessage_RewardMessage", ".ScriptMessage_SessionTimeoutMessage", ".ScriptMessage_VouchersUnlocked",
///   ".ScriptMessage_JackpotUpdate" (to every open socket: "jackpots", a list shaped as GET_JACKPOTS's)
///   (any other ".ScriptMessage…" tag reaches the base script-message listener).
/// </summary>
public static class FrameTags
{
    public const string ClassField = "@class";
    public const string RequestIdField = "requestId";
    public const string ScriptDataField = "scriptData";
    public const string ErrorField = "error";
    public const string UserIdField = "userId";
    /// <summary>On successful player authentication replies; sent back in an authentication request to resume.</summary>
    public const string ResumeTokenField = "resumeToken";
    public const string DataField = "data";

    public const string DeviceAuthenticationRequest = ".DeviceAuthenticationRequest";
    public const string AuthenticationRequest = ".AuthenticationRequest";
    public const string LogEventRequest = ".LogEventRequest";
    public const string LogChallengeEventRequest = ".LogChallengeEventRequest";
    public const string GooglePlayBuyGoodsRequest = ".GooglePlayBuyGoodsRequest";
    public const string LeaderboardDataRequest = ".LeaderboardDataRequest";
    public const string AroundMeLeaderboardRequest = ".AroundMeLeaderboardRequest";

    public const string AuthenticationResponse = ".AuthenticationResponse";
    public const string LogEventResponse = ".LogEventResponse";
    public const string LogChallengeEventResponse = ".LogChallengeEventResponse";
    public const string BuyVirtualGoodResponse = ".BuyVirtualGoodResponse";
    public const string LeaderboardDataResponse = ".LeaderboardDataResponse";
    public const string AroundMeLeaderboardResponse = ".AroundMeLeaderboardResponse";

    public const string ScriptMessagePrefix = ".ScriptMessage";
    public const string RewardMessage = ".ScriptMessage_RewardMessage";
    public const string SessionTimeoutMessage = ".ScriptMessage_SessionTimeoutMessage";
    public const string VouchersUnlocked = ".ScriptMessage_VouchersUnlocked";
    public const string JackpotUpdate = ".ScriptMessage_JackpotUpdate";

    /// <summary>The reply tag for a request tag, or null for a tag that is not a request.</summary>
    public static string? ResponseTagFor(string requestTag) => requestTag switch
    {
        DeviceAuthenticationRequest or AuthenticationRequest => AuthenticationResponse,
        LogEventRequest => LogEventResponse,
        LogChallengeEventRequest => LogChallengeEventResponse,
        GooglePlayBuyGoodsRequest => BuyVirtualGoodResponse,
        LeaderboardDataRequest => LeaderboardDataResponse,
        AroundMeLeaderboardRequest => AroundMeLeaderboardResponse,
        _ => null,
    };
}
