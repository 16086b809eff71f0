using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"LOGOUT": the player's resume tokens on this device stop working and the socket keeps only its device.</summary>
public sealed class LogoutScript(ResumeTokens tokens) : IEventScript
{
    public string EventKey => "LOGOUT";
    public ScriptAccess Access => ScriptAccess.Device;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        if (context.PlayerId is { } player) await tokens.RevokeDeviceAsync(player, context.DeviceId, context.Cancel);
        return ScriptResult.Ok() with { UnbindPlayer = true };
    }
}
