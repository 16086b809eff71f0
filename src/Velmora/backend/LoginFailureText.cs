/*
 * Maps a sign-in error to one fixed sentence for the player, with the wait time worked in when the
 * server throttles. For picks the sentence and hands throttled errors to Throttled, which can also
 * be called directly with a number of seconds.
 */
using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>The dialog text for a rejected player sign-in, chosen by the error object's "DETAILS".</summary>
public static class LoginFailureText
{
    public const string ServiceUnavailable = "Service unavailable, please try again later.";
    public const string IncorrectCredentials = "Incorrect credentials. Please use another Username or Password.";
    public const string InvalidMembership = "Invalid membership details";
    public const string SomethingWentWrong = "Something went wrong. Please try again";

    /// <summary>
    /// A null error and one without DETAILS both give null here and so read as an unavailable
    /// service; an unknown code gets the general text.
    /// </summary>
    public static string For(BackendData? error) => error?.GetString("DETAILS") switch
    {
        null => ServiceUnavailable,
        ErrorShapes.Timeout or ErrorShapes.ConnectionLost or ErrorShapes.NotConnected => ServiceUnavailable,
        "UNRECOGNISED" => IncorrectCredentials,
        "THROTTLED" => Throttled(error.GetLong("retryAfterSeconds")),
        "invalid-membership-details" => InvalidMembership,
        _ => SomethingWentWrong,
    };

    /// <summary>How long to wait, from the server's "retryAfterSeconds" when it sends one.</summary>
    public static string Throttled(long? retryAfterSeconds)
    {
        // Null, zero and negative values name no usable wait, so the text stays general.
        if (retryAfterSeconds is not ({ } seconds and > 0)) return "Too many sign-in attempts. Please wait a few minutes and try again.";
        // Rounds up so the player is not told too short a wait: 60 gives 1 minute, 61 gives 2.
        var minutes = (seconds + 59) / 60;
        var wait = seconds < 60 ? $"{seconds} seconds" : minutes == 1 ? "1 minute" : $"{minutes} minutes";
        return $"Too many sign-in attempts. Please wait {wait} and try again.";
    }
}
