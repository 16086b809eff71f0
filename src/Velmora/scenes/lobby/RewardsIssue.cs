using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Backend;

public static partial class BackendService
{
    /// <summary>
    /// Issues the voucher of a reward and reports what the backend decided: true when it issued the
    /// voucher, false with the backend's message when it refused (not enough Dazid, a locked reward…) or
    /// no reply came.
    /// </summary>
    public static void IssueVoucherWithOutcome(int voucherID, Action<bool, string?>? callback)
    {
        client.SendEvent(new EventRequest("ISSUE_VOUCHER", null).SetEventAttribute("voucherID", voucherID), response =>
        {
            Log.Info("ISSUE_VOUCHER - " + response.JSONString);
            if (!response.HasErrors)
            {
                callback?.Invoke(true, null);
                return;
            }
            var error = response.Errors?.GetObject("error");
            callback?.Invoke(false, error?.GetString("errorMessage") ?? error?.GetString("errorCode") ?? "The reward could not be claimed.");
        });
    }
}
