using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>The dialog text for a rejected player sign-in, chosen by the error object's "DETAILS".</summary>
public static class LoginFailureText
{
    public const string ServiceUnavailable = "Service unavailable, please try again later.";
    public const string IncorrectCredentials = "Incorrect credentials. Please use another Username or Password.";
    public const string InvalidMembership = "Invalid membership details";
    public const string SomethingWentWrong = "Something went wrong. Please try again";

    public static string For(BackendData? error) => error?.GetString("DETAILS") switch
    {
        null => ServiceUnavailable,
        "UNRECOGNISED" => IncorrectCredentials,
        "invalid-membership-details" => InvalidMembership,
        _ => SomethingWentWrong,
    };
}
