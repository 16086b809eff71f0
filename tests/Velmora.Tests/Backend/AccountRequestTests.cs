/*
 * Runs the player-record, pass-through and promo code calls of BackendService against a scripted
 * backend. A test registers an answer under an event key, calls the static method and steps the
 * app so the reply is delivered, then checks the callback, the log, the current player and the
 * JSON that was sent. The current player hangs on app.Shell, which is why the constructor starts
 * the app and steps it once before any test body runs.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Backend;

public sealed class AccountRequestTests : IDisposable
{
    private readonly AppFixture app = new();

    public AccountRequestTests()
    {
        app.Start();
        app.Step();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Both requests go out before one step, so their replies arrive in sending order. The account
    /// reply puts a new UserInfo in place of the old one, and the balance reply then writes into
    /// that new object. Its coins value is 4294967301, which is 2^32 + 5, and coins ends as 5
    /// because just the low 32 bits are kept, while dazid takes 77 over the earlier 1.
    /// </summary>
    [Fact]
    public void The_account_reply_replaces_the_player_and_the_balance_reply_changes_it_in_place()
    {
        app.Backend.EventAnswers["GET_PLAYER_ACCOUNT_DETAILS"] = _ => Replies.Event(Replies.Player(coins: 10, dazid: 1));
        app.Backend.EventAnswers["GET_PLAYER_DETAILS"] = _ => Replies.Event(Replies.Player(coins: 4294967301, dazid: 77));
        var old = new UserInfo("old", "p0", "Old", 1, false, 0, 0, 0, 0);
        app.Shell!.CurrentUser = old;
        var calls = 0;

        BackendService.UpdateUserAccount(() => calls++);
        BackendService.UpdateUserBalance(() => calls++);
        app.Step();

        // Read again after the step, since the variable old still points to the object that was
        // replaced.
        var user = app.Shell.CurrentUser!;
        Assert.NotSame(old, user);
        Assert.Equal("Ann", user.displayName);
        Assert.Equal(5, user.coins);
        Assert.Equal(77, user.dazid);
        Assert.Equal(2, calls);
        Assert.Equal("balance", app.Backend.Events("GET_PLAYER_DETAILS").Single().Data.GetString("filter"));
        Assert.Equal(["@class", "eventKey"], app.Backend.Events("GET_PLAYER_ACCOUNT_DETAILS").Single().Json.Select(p => p.Key));
    }

    /// <summary>
    /// With nobody signed in there is no object to write the balance into, so the reply must
    /// neither create a player nor swallow the callback a caller may be waiting for.
    /// </summary>
    [Fact]
    public void A_balance_reply_without_a_current_player_still_calls_back()
    {
        app.Backend.EventAnswers["GET_PLAYER_DETAILS"] = _ => Replies.Event(Replies.Player());
        var called = false;
        BackendService.UpdateUserBalance(() => called = true);
        app.Step();
        Assert.True(called);
        Assert.Null(app.Shell!.CurrentUser);
    }

    [Fact]
    public void A_rejected_account_reply_keeps_the_player_and_calls_back()
    {
        app.Backend.EventAnswers["GET_PLAYER_ACCOUNT_DETAILS"] = _ => Replies.EventError();
        var kept = new UserInfo("e", "p", "Kept", 1, false, 3, 4, 0, 0);
        app.Shell!.CurrentUser = kept;
        var called = false;
        BackendService.UpdateUserAccount(() => called = true);
        app.Step();
        Assert.True(called);
        Assert.Same(kept, app.Shell.CurrentUser);
    }

    /// <summary>
    /// Both methods take a plain Action, so the guest rule and the refusal rule below are each run
    /// once for either request.
    /// </summary>
    public static TheoryData<string, Action<Action>> PlayerRecordRequests => new()
    {
        { "GET_PLAYER_ACCOUNT_DETAILS", cb => BackendService.UpdateUserAccount(cb) },
        { "GET_PLAYER_DETAILS", cb => BackendService.UpdateUserBalance(cb) },
    };

    [Theory]
    [MemberData(nameof(PlayerRecordRequests))]
    public void A_guest_asks_for_no_player_record_and_is_called_back_at_once(string key, Action<Action> send)
    {
        BackendService.IsGuest = true;
        var called = false;
        // No step follows: the callback has to run inside the call itself, as no reply will ever
        // come to trigger it.
        send(() => called = true);
        Assert.True(called);
        Assert.Empty(app.Backend.Events(key));
    }

    [Theory]
    [MemberData(nameof(PlayerRecordRequests))]
    public void A_refused_player_record_is_logged_with_its_reason_not_as_bad_details_and_keeps_the_wheel_page(string key, Action<Action> send)
    {
        app.Backend.EventAnswers[key] = _ => Replies.EventError("Please sign in first.", "NOT_AUTHENTICATED");
        // Static text that a valid player reply could overwrite; a marker value shows whether the
        // refusal touched it.
        UserInfo.WheelSpinHTML = "<p>kept</p>";
        var kept = new UserInfo("e", "p", "Kept", 1, false, 3, 4, 0, 0);
        app.Shell!.CurrentUser = kept;
        var called = false;
        send(() => called = true);
        app.Step();
        Assert.True(called);
        Assert.Same(kept, app.Shell.CurrentUser);
        Assert.Equal((3, 4L), (kept.coins, kept.dazid));
        Assert.Equal("<p>kept</p>", UserInfo.WheelSpinHTML);
        Assert.True(app.Logged(Velmora.Engine.LogKind.Warning, key + " failed: Please sign in first."));
        Assert.False(app.Logged("INVALID PLAYER DETAILS RETURNED"));
    }

    /// <summary>
    /// The logged lines follow no common pattern, so each row spells out its own text beside the
    /// event key.
    /// </summary>
    public static TheoryData<string, string, Action<Action<EventResponse>>> PassThroughs => new()
    {
        { "GET_LBS_V2", "LEADERBOARD REQUESTED", cb => BackendService.GetLeaderboards(cb) },
        { "GET_WHEEL_BONUS_DETAILS", "GetWheelBonusDetails REQUESTED", cb => BackendService.GetWheelBonusDetails(cb) },
        { "GET_JACKPOTS", "GET_JACKPOTS REQUESTED", cb => BackendService.GetJackpots(cb) },
        { "GET_REFERRAL_URL", "Ref_URL_Requested", cb => BackendService.GetRefURL(cb) },
    };

    [Theory]
    [MemberData(nameof(PassThroughs))]
    public void Pass_through_requests_log_their_line_and_hand_over_the_reply(string key, string line, Action<Action<EventResponse>> send)
    {
        app.Backend.EventAnswers[key] = _ => Replies.Event("""{"x":1}""");
        EventResponse? reply = null;
        send(r => reply = r);
        // Checked before the step, which ties the line to sending the request and not to its
        // reply.
        Assert.True(app.Logged(line));
        app.Step();
        Assert.Equal(1, reply!.ScriptData!.GetInt("x"));
        Assert.Equal(["@class", "eventKey"], app.Backend.Events(key).Single().Json.Select(p => p.Key));
    }

    /// <summary>
    /// Spaces at both ends and in the middle survive, so nothing trims or normalises the code. The
    /// request is recorded as soon as the call returns, without a step, and a null callback is
    /// accepted.
    /// </summary>
    [Fact]
    public void A_promo_code_goes_out_exactly_as_typed_with_the_club_as_a_number()
    {
        BackendService.PromoCodeRedeem("  Spring 24 ", 12, null);
        var sent = app.Backend.Events("PROMO_CODE_REDEEM").Single();
        // the request carries its own id, kept if it is sent again after a reconnect
        Assert.Equal(["@class", "eventKey", "promoCode", "clubID", "requestId"], sent.Json.Select(p => p.Key));
        Assert.StartsWith("m-", sent.Json["requestId"]!.GetValue<string>());
        Assert.Equal("  Spring 24 ", sent.Data.GetString("promoCode"));
        Assert.Equal(12, sent.Data.GetLong("clubID"));
        Assert.True(app.Logged("PROMO_CODE_REDEEM REQUESTED"));
    }
}
