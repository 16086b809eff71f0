using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Backend;

public static partial class BackendService
{
    private static readonly CultureInfo BritishEnglish = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>The map keys of a games reply, in order, with the reply list each comes from.</summary>
    public static readonly IReadOnlyList<(string key, string list)> GameLists =
    [
        ("all", "gameList"),
        ("jackpot", "jackpotList"),
        ("new", "new"),
        ("favorite", "favoriteList"),
        ("popular", "popularList"),
    ];

    /// <summary>Fetches one game type: five ordered lists by name, or the reply's JSON text on failure.</summary>
    public static void GetGames(string filter, string type, Action<Dictionary<string, List<GameData>>>? callback, Action<string>? errorCallback)
    {
        var request = new EventRequest("GET_GAMES", null)
            .SetEventAttribute("filterType", filter)
            .SetEventAttribute("gameType", type);
        client.SendEvent(request, response =>
        {
            Log.Info("GET_GAMES - " + type + " - " + filter + " - " + response.JSONString);
            if (response.HasErrors)
            {
                errorCallback?.Invoke(response.JSONString);
                return;
            }
            var map = new Dictionary<string, List<GameData>>(StringComparer.Ordinal);
            foreach (var (key, list) in GameLists) map[key] = DataToGameDataList(list, response);
            callback?.Invoke(map);
        });
    }

    /// <summary>One list of a games reply as records, in the order of the list in the reply.</summary>
    public static List<GameData> DataToGameDataList(string category, EventResponse response)
    {
        var result = new List<GameData>();
        var data = response.ScriptData;
        if (data?.GetObjectList(category) is not { } entries) return result;

        string? lastType = null;
        foreach (var entry in entries)
        {
            var name = entry.GetString("gameName");
            var description = entry.GetString("description");
            if (string.IsNullOrEmpty(description))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} has no description", name));
                description = "Unable to load description";
            }
            lastType = entry.GetString("gameType");
            result.Add(new GameData(
                name,
                description,
                entry.GetString("gameBannerImage"),
                entry.GetString("gameBannerImageLarge"),
                lastType,
                entry.GetInt("gameID") ?? 0,
                entry.GetString("systemID"),
                entry.GetInt("order") ?? 0));
        }
        if (result.Count == 0) return result;

        if (lastType is not null && data.GetObject("ordered")?.GetObjectList(lastType) is { } ordered)
        {
            for (var i = 0; i < ordered.Count; i++)
            {
                var wanted = ordered[i].GetString("gameName");
                var game = result.FirstOrDefault(g => g.name == wanted);
                if (game is not null) game.order = i;
            }
        }
        // Each list keeps the backend's own order (popular by plays, new by date added); "ordered" only numbers the games.
        return result;
    }

    /// <summary>Adds a favourite ("add") or removes one ("Remove Favourite").</summary>
    public static void FavoriteGame(string action, GameData game, Action<EventResponse>? callback)
    {
        var payload = new RequestData().AddString("action", action).AddNumber("gameID", game.gameID);
        client.SendEvent(new EventRequest("FAVOURITE_GAMES", null).SetEventAttribute("payload", payload),
            response => callback?.Invoke(response));
    }

    /// <summary>Asks how to launch a game: "html" with page content or "url" with an address.</summary>
    public static void StartGame(int gameID, string ipAddress, Action<string, string?>? callback, Action<string>? errorCallback)
    {
        var request = new EventRequest("START_GAME", null)
            .SetEventAttribute("gameID", gameID)
            .SetEventAttribute("providerDetails", new RequestData().AddString("playerIP", ipAddress));
        client.SendEvent(request, response =>
        {
            if (response.HasErrors)
            {
                var inner = response.Errors?.GetObject("error");
                var text = inner is null
                    ? response.Errors?.JSON ?? response.JSONString
                    : inner.GetString("errorMessage") + "\n\n" + inner.GetString("errorCode");
                errorCallback?.Invoke(text);
                return;
            }
            var data = response.ScriptData ?? new BackendData();
            var launchType = "html";
            var options = data.GetString("launchOptions");
            if (data.GetObject("gameSettings") is { } settings)
            {
                launchType = settings.GetObject("settings")?.GetString("launchType") ?? "html";
                if (launchType == "url" && data.GetString("launchOptions_raw") is { } raw) options = raw;
            }
            Log.Info("GAME LAUNCH ::: " + launchType + " | " + options);
            callback?.Invoke(launchType, options);
        });
    }

    /// <summary>The club's events; an empty list when the backend refused.</summary>
    public static void GetEvents(Action<List<EventData>>? callback)
    {
        client.SendEvent(new EventRequest("GET_EVENTS", null), response =>
        {
            var events = new List<EventData>();
            if (!response.HasErrors && response.ScriptData?.GetObjectList("newFeed") is { } feed)
            {
                foreach (var entry in feed)
                {
                    var title = entry.GetString("title");
                    if (ReadEventDate(entry.GetString("date"), entry.GetString("time")) is not { } date)
                    {
                        Log.Warning("Event '" + title + "' left out: its date does not read");
                        continue;
                    }
                    events.Add(new EventData(
                        title,
                        entry.GetString("subtitle"),
                        entry.GetString("description"),
                        entry.GetString("thumbnail"),
                        entry.GetString("banner"),
                        date,
                        entry.GetString("buy_ticket_link"),
                        entry.GetString("price"),
                        entry.GetString("venue")));
                }
            }
            callback?.Invoke(events);
        });
    }

    /// <summary>"2024-03-05" and "19:30" as 5 March 2024 19:30:00, read as British English, no time-zone conversion.</summary>
    public static DateTime? ReadEventDate(string? date, string? time)
    {
        if (date is null || time is null) return null;
        var text = date.Replace("-", "/", StringComparison.Ordinal) + " " + time + ":00";
        return DateTime.TryParse(text, BritishEnglish, DateTimeStyles.None, out var value) ? value : null;
    }

    public static void GetVouchers(Action<List<VoucherData>>? callback) => FetchVouchers("GET_PLAYER_VOUCHERS", callback, null);

    public static void FORCE_VOUCHER_REFRESH(Action<List<VoucherData>>? callback) => FetchVouchers("FORCE_VOUCHER_REFRESH", callback, null);

    /// <summary>The player's vouchers; a failed reply goes to <paramref name="onError"/> with its reason instead of reading as no vouchers.</summary>
    public static void GetVouchers(Action<List<VoucherData>>? callback, Action<string>? onError) => FetchVouchers("GET_PLAYER_VOUCHERS", callback, onError);

    public static void FORCE_VOUCHER_REFRESH(Action<List<VoucherData>>? callback, Action<string>? onError) => FetchVouchers("FORCE_VOUCHER_REFRESH", callback, onError);

    private static void FetchVouchers(string eventKey, Action<List<VoucherData>>? callback, Action<string>? onError)
    {
        client.SendEvent(new EventRequest(eventKey, null), response =>
        {
            if (onError is not null && Failure(response) is { } reason)
            {
                Log.Warning(eventKey + " failed: " + reason);
                onError(reason);
                return;
            }
            var vouchers = new List<VoucherData>();
            foreach (var entry in response.ScriptData?.GetObjectList("vouchersIssued") ?? [])
            {
                Log.Info(entry.JSON);
                vouchers.Add(new VoucherData(
                    entry.GetString("name"),
                    entry.GetInt("voucherID") ?? 0,
                    entry.GetInt("cost") ?? 0,
                    entry.GetString("epos"),
                    entry.GetString("voucherCode"),
                    entry.GetString("summary"),
                    entry.GetLong("issueDate") ?? 0,
                    entry.GetLong("expiryDate") ?? 0,
                    entry.GetString("imageURL"),
                    entry.GetBoolean("redeemed") ?? false)
                {
                    redeemedDate = entry.GetLong("redeemedDate"),
                    redeemedAt = entry.GetString("redeemedAt"),
                });
            }
            callback?.Invoke(vouchers);
        });
    }

    /// <summary>Why a list reply carries no list: its error, or a reply without script data; null for a good reply.</summary>
    private static string? Failure(EventResponse response)
    {
        if (response.HasErrors)
        {
            var error = response.Errors?.GetObject("error");
            return error?.GetString("errorMessage") ?? error?.GetString("errorCode") ?? response.Errors?.JSON ?? "error";
        }
        return response.ScriptData is null ? "no data in the reply" : null;
    }

    public static void GetRewards(Action<List<RewardData>>? callback) => GetRewards(callback, null);

    /// <summary>The rewards of the player's club; a failed reply goes to <paramref name="onError"/> instead of reading as no rewards.</summary>
    public static void GetRewards(Action<List<RewardData>>? callback, Action<string>? onError)
    {
        client.SendEvent(new EventRequest("GET_VOUCHERS", null), response =>
        {
            if (onError is not null && Failure(response) is { } reason)
            {
                Log.Warning("GET_VOUCHERS failed: " + reason);
                onError(reason);
                return;
            }
            var rewards = new List<RewardData>();
            foreach (var entry in response.ScriptData?.GetObjectList("voucherList") ?? [])
            {
                rewards.Add(new RewardData(
                    entry.GetString("name"),
                    entry.GetString("summary"),
                    entry.GetInt("voucherID") ?? 0,
                    entry.GetInt("cost") ?? 0,
                    entry.GetBoolean("unlocked") ?? false,
                    entry.GetString("imageURL")));
            }
            callback?.Invoke(rewards);
        });
    }

    /// <summary>Issues the voucher of a reward; calls back with true whatever the reply holds.</summary>
    public static void IssueVoucher(int voucherID, Action<bool>? callback) =>
        IssueVoucherWithOutcome(voucherID, (_, _) => callback?.Invoke(true));

    /// <summary>
    /// Issues the voucher of a reward and reports what the backend decided: true when it issued the
    /// voucher, false with the backend's message when it refused (not enough Dazid, a locked reward…) or
    /// no reply came.
    /// </summary>
    public static void IssueVoucherWithOutcome(int voucherID, Action<bool, string?>? callback) =>
        ClaimVoucher(voucherID, (outcome, refusal) => callback?.Invoke(outcome == ClaimOutcome.Issued, refusal));

    /// <summary>
    /// Issues the voucher of a reward, sent again with the same request id while the reply is lost, and
    /// reports what became of it: issued, refused (with the backend's message), or unknown when no reply
    /// ever came (the voucher may have been issued).
    /// </summary>
    public static void ClaimVoucher(int voucherID, Action<ClaimOutcome, string?>? callback)
    {
        SendOnce(new EventRequest("ISSUE_VOUCHER", null).SetEventAttribute("voucherID", voucherID), response =>
        {
            Log.Info("ISSUE_VOUCHER - " + response.JSONString);
            if (!response.HasErrors)
            {
                callback?.Invoke(ClaimOutcome.Issued, null);
                return;
            }
            if (IsLostReply(response))
            {
                callback?.Invoke(ClaimOutcome.Unknown, null);
                return;
            }
            var error = response.Errors?.GetObject("error");
            callback?.Invoke(ClaimOutcome.Refused, error?.GetString("errorMessage") ?? error?.GetString("errorCode") ?? "The reward could not be claimed.");
        });
    }
}

/// <summary>What became of a claim.</summary>
public enum ClaimOutcome
{
    Issued,
    Refused,
    /// <summary>No reply came, even after sending again: the voucher may or may not have been issued.</summary>
    Unknown,
}
