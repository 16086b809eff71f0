using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_REFERRAL_URL": the address that carries the player's own referral code.</summary>
public sealed class GetReferralUrlScript(ReferralCodes referrals) : IEventScript
{
    public string EventKey => "GET_REFERRAL_URL";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(await referrals.ReplyAsync(context.RequirePlayer(), context.Cancel));
}
