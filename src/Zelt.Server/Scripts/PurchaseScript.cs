using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>
/// ".GooglePlayBuyGoodsRequest" ("signature", "signedData"): the session layer hands request frames
/// other than sign-ins to the script of their class tag; this one passes the receipt to the validator.
/// </summary>
public sealed class PurchaseScript(IPurchaseValidator validator) : IEventScript
{
    public string EventKey => ".GooglePlayBuyGoodsRequest";
    public ScriptAccess Access => ScriptAccess.Player;

    public Task<ScriptResult> RunAsync(ScriptContext context) =>
        validator.ValidateAsync(context.RequirePlayer(), Text(context.Request, "signature"), Text(context.Request, "signedData"),
            context.RequestKey(EventKey), context.Cancel);

    private static string Text(JsonObject request, string name) =>
        request[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
