using Velmora.App;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Backend;

public static partial class BackendService
{
    /// <summary>
    /// Whether the player's own data may be asked for: false for a guest, who has no player on the backend
    /// (a device session is refused it); the callback then runs at once, so a chain of refreshes goes on.
    /// </summary>
    public static bool PlayerOnly(Action? callback)
    {
        if (!IsGuest) return true;
        callback?.Invoke();
        return false;
    }

    /// <summary>Reloads the whole player record into the shell, then calls back.</summary>
    /// <remarks>A guest has no player record on the backend: nothing is sent and the callback runs at once.</remarks>
    public static void UpdateUserAccount(Action? callback)
    {
        if (!PlayerOnly(callback)) return;
        client.SendEvent(new EventRequest("GET_PLAYER_ACCOUNT_DETAILS", null), response =>
        {
            var user = PlayerOf("GET_PLAYER_ACCOUNT_DETAILS", response);
            var shell = GameUtility.GetAppManager();
            if (user is not null && shell is not null) shell.CurrentUser = user;
            callback?.Invoke();
        });
    }

    /// <summary>Copies the reply's two balances into the shell's current player, then calls back.</summary>
    /// <remarks>A guest has no balances on the backend: nothing is sent and the callback runs at once.</remarks>
    public static void UpdateUserBalance(Action? callback)
    {
        if (!PlayerOnly(callback)) return;
        var request = new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance");
        client.SendEvent(request, response =>
        {
            var user = PlayerOf("GET_PLAYER_DETAILS", response, withWheel: false);
            var current = GameUtility.GetAppManager()?.CurrentUser;
            if (user is not null && current is not null)
            {
                current.coins = user.coins;
                current.dazid = user.dazid;
            }
            callback?.Invoke();
        });
    }

    /// <summary>The player of a details reply; a refused or lost reply is logged with its reason and gives none.</summary>
    private static UserInfo? PlayerOf(string eventKey, EventResponse response, bool withWheel = true)
    {
        if (response.HasErrors)
        {
            Log.Warning(eventKey + " failed: " + (Failure(response) ?? "error"));
            return null;
        }
        return UserFromResponse(response.ScriptData ?? new BackendData(), withWheel);
    }

    public static void GetLeaderboards(Action<EventResponse>? callback) =>
        PassThrough(new EventRequest("GET_LBS_V2", null), "LEADERBOARD REQUESTED", callback);

    /// <summary>Tells the backend the player has read these prize messages; the callback hears whether it took them.</summary>
    public static void AcknowledgePrizeMessages(IReadOnlyCollection<long> ids, Action<bool>? callback)
    {
        var request = new EventRequest("ACK_LB_REWARDS", null)
            .SetEventAttribute("rewardIds", ids.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        client.SendEvent(request, response => callback?.Invoke(!response.HasErrors));
    }

    public static void GetWheelBonusDetails(Action<EventResponse>? callback) =>
        PassThrough(new EventRequest("GET_WHEEL_BONUS_DETAILS", null), "GetWheelBonusDetails REQUESTED", callback);

    public static void GetJackpots(Action<EventResponse>? callback) =>
        PassThrough(new EventRequest("GET_JACKPOTS", null), "GET_JACKPOTS REQUESTED", callback);

    public static void GetRefURL(Action<EventResponse>? callback) =>
        PassThrough(new EventRequest("GET_REFERRAL_URL", null), "Ref_URL_Requested", callback);

    /// <summary>Redeems a promo code exactly as typed for the player's club.</summary>
    /// <remarks>Sent again with the same request id while its reply is lost, so the code is redeemed once.</remarks>
    public static void PromoCodeRedeem(string code, int clubId, Action<EventResponse>? callback)
    {
        SendOnce(new EventRequest("PROMO_CODE_REDEEM", null)
            .SetEventAttribute("promoCode", code)
            .SetEventAttribute("clubID", clubId), response => callback?.Invoke(response));
        Log.Info("PROMO_CODE_REDEEM REQUESTED");
    }

    /// <summary>Sends a store receipt to be validated and credited; the reply goes to the callback unchanged.</summary>
    public static void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse>? callback) =>
        GooglePlayBuyGoods(signature, signedData, NewRequestId(), callback);

    /// <summary>
    /// The same with the caller's request id: every validation of one purchase uses the same id, so
    /// the server credits it once however often it is sent; a lost reply is sent again with it.
    /// </summary>
    public static void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse>? callback) =>
        Resend<BuyVirtualGoodResponse>(1, send => client.GooglePlayBuyGoods(signature, signedData, requestId, send), response => callback?.Invoke(response));

    private static void PassThrough(EventRequest request, string? requestLog, Action<EventResponse>? callback)
    {
        client.SendEvent(request, response => callback?.Invoke(response));
        if (requestLog is not null) Log.Info(requestLog);
    }
}
