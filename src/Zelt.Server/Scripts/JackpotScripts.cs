using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_JACKPOTS": every pool's current value and the system ids of the games that feed it.</summary>
public sealed class GetJackpotsScript(Jackpots jackpots) : IEventScript
{
    public string EventKey => "GET_JACKPOTS";
    public ScriptAccess Access => ScriptAccess.Device;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(new JsonObject { ["jackpots"] = await jackpots.ListAsync(context.Cancel) });
}
