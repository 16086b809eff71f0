using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>
/// The "error" objects of replies. Script failures: {"error": {"errorMessage", "errorCode"}}.
/// Authentication failures: {"DETAILS": text}. Errors made by the client itself use the script shape with
/// these codes (authentication replies also get "DETAILS" = the code):
///   "TIMEOUT"          no reply came within the request timeout ("errorMessage" = "timeout")
///   "NOT_CONNECTED"    the request was sent while the socket was not open ("not connected")
///   "CONNECTION_LOST"  the socket closed before the reply came ("connection lost")
///   "BAD_REPLY"        the reply frame could not be read ("malformed reply")
/// </summary>
public static class ErrorShapes
{
    public const string Timeout = "TIMEOUT";
    public const string NotConnected = "NOT_CONNECTED";
    public const string ConnectionLost = "CONNECTION_LOST";
    public const string BadReply = "BAD_REPLY";

    public static JsonObject ScriptError(string errorMessage, string errorCode) => new()
    {
        ["error"] = new JsonObject { ["errorMessage"] = errorMessage, ["errorCode"] = errorCode },
    };

    public static JsonObject AuthenticationError(string details) => new() { ["DETAILS"] = details };

    /// <summary>An error made by the client for the request tag: the script shape, plus "DETAILS" for authentication.</summary>
    public static JsonObject ClientError(string requestTag, string errorMessage, string errorCode)
    {
        var error = ScriptError(errorMessage, errorCode);
        if (FrameTags.ResponseTagFor(requestTag) == FrameTags.AuthenticationResponse) error["DETAILS"] = errorCode;
        return error;
    }

    public static string MessageFor(string errorCode) => errorCode switch
    {
        Timeout => "timeout",
        NotConnected => "not connected",
        ConnectionLost => "connection lost",
        BadReply => "malformed reply",
        _ => errorCode,
    };
}
