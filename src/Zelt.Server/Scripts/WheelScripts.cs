using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_WHEEL_BONUS_DETAILS": the time of the last spin, the period and the segments.</summary>
public sealed class GetWheelBonusDetailsScript(WheelBonus wheel) : IEventScript
{
    public string EventKey => "GET_WHEEL_BONUS_DETAILS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(await wheel.DetailsAsync(context.RequirePlayer(), context.Cancel));
}
