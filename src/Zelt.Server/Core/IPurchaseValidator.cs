using Zelt.Server.Scripts;

namespace Zelt.Server.Core;

/// <summary>
/// Validates a ".GooglePlayBuyGoodsRequest" ("signature", "signedData") for the signed-in player and
/// credits the pack once per order. The session layer answers the request with the result as it is:
/// "scriptData" always, "error" only on a refusal (the script-failure shape).
/// </summary>
public interface IPurchaseValidator
{
    Task<ScriptResult> ValidateAsync(long playerId, string signature, string signedData, CancellationToken ct);

    /// <summary>The same, answered once per request key: a validation sent again answers the first credit.</summary>
    Task<ScriptResult> ValidateAsync(long playerId, string signature, string signedData, RequestKey? key, CancellationToken ct) =>
        ValidateAsync(playerId, signature, signedData, ct);
}
