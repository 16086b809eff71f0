/*
 * Turns a registration request into a Registration record, lets Accounts decide on it, and answers
 * with the new player's profile data. The method and the details object are checked here first;
 * missing fields are passed on as defaults for RegisterAsync to judge. Each refusal goes through
 * Refuse, so they share one error shape. Only success sets BindPlayerId.
 */
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>
/// "CREATE_ACCOUNT": the member form ("registrationMethod" = "memberDetails", checked against the club
/// roster) and the new-player form ("registrationForm"). Success signs the socket in as the new player.
/// </summary>
public sealed class CreateAccountScript(Accounts accounts, PlayerProfile profiles) : IEventScript
{
    public string EventKey => "CREATE_ACCOUNT";
    public ScriptAccess Access => ScriptAccess.Device;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var req = context.Request;
        var method = ScriptArgs.Text(req, "registrationMethod");
        var details = ScriptArgs.Object(req, "memberDetails");
        // Null is a third state for an unknown or missing method, which keeps it from being taken
        // for the new-player form.
        var isMember = method switch
        {
            "memberDetails" => true,
            "registrationForm" => false,
            _ => (bool?)null,
        };
        if (isMember == null) return Refuse(new("Please choose how you want to register.", "invalid-registration-method"));
        if (details == null) return Refuse(new("Please fill in your details.", "invalid-details"));

        // A badge number sent with the new-player form is dropped. Consent is given only by 1 or
        // "1"; JSON true reads as null and so counts as no consent.
        var registration = new Registration(
            ClubId: ScriptArgs.Long(req, "clubID") ?? 0,
            Email: ScriptArgs.Text(details, "email") ?? "",
            Password: ScriptArgs.Text(req, "newPassword") ?? "",
            DisplayName: ScriptArgs.Text(req, "displayName") ?? "",
            DateOfBirth: DateOfBirth(details),
            BadgeNo: isMember.Value ? ScriptArgs.Text(details, "badgeNo") : null,
            FirstName: ScriptArgs.Text(details, "firstName") ?? "",
            LastName: ScriptArgs.Text(details, "lastName") ?? "",
            MarketingConsent: (ScriptArgs.Long(req, "marketingConsent") ?? 0) == 1,
            IsMember: isMember.Value);

        var (player, refusal) = await accounts.RegisterAsync(registration, context.Cancel);
        // The fallback refusal covers a result with neither player nor reason, so the code below
        // can rely on a player.
        if (refusal != null || player == null) return Refuse(refusal ?? new("Registration failed. Please try again.", "registration-failed"));

        var data = await profiles.ScriptDataAsync(player, context.Cancel);
        DailyBonus.WriteTo(data, DailyBonus.Award.None);
        return ScriptResult.Ok(data) with { BindPlayerId = player.Id };
    }

    /// <summary>"DOB": milliseconds since 1970-01-01 UTC of the birth date at 00:00 UTC.</summary>
    public static DateOnly? DateOfBirth(JsonObject details)
    {
        var ms = ScriptArgs.Number(details, "DOB");
        if (ms is not { } v || !double.IsFinite(v)) return null;
        // These bounds are 0001-01-01 and 9999-12-31 23:59:59 UTC; FromUnixTimeMilliseconds throws
        // outside the range of DateTimeOffset. Floor keeps times before 1970 on the right day:
        // -0.5 becomes -1, which is 1969-12-31.
        if (v < -62_135_596_800_000d || v > 253_402_300_799_000d) return null;
        return DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Floor(v)).UtcDateTime);
    }

    /// <summary>The script-failure shape, plus "DETAILS" with the code as authentication errors carry it.</summary>
    private static ScriptResult Refuse(RegistrationRefusal r)
    {
        var fail = ScriptResult.Fail(r.Message, r.Code);
        // Fail has always built Error, hence the "!". "DETAILS" sits beside the inner "error"
        // object, not inside it.
        fail.Error!["DETAILS"] = r.Code;
        return fail;
    }
}
