/*
 * Covers the state a voucher shows on the panel and on its tile, the recovery from missing
 * pictures, and claims that get no proper answer. The constructor sets the clock to two days after
 * Issued and answers the lobby's start-up requests, so tests begin with one open reward and no
 * vouchers. Panel tests pass a voucher straight to SetVoucher, while tile tests go through a
 * backend reply. The claim tests answer ISSUE_VOUCHER with error replies built by Lost and follow
 * what the rewards controller sends and says next.
 */
using System.Net;
using Velmora.App;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Rewards;

/// <summary>The voucher panel's code and state, the QR image's retry, tile pictures, and a claim whose reply was lost.</summary>
public sealed class VoucherStateTests : IDisposable
{
    private const long Issued = 1_700_000_000_000; // 14/11/2023 22:13:20 UTC
    private readonly RewardsFixture f = new(dazid: 1200);

    public VoucherStateTests()
    {
        // Two days after issue lies between the two lifetimes used below: a voucher of 1 day has
        // expired and one of 30 days is still valid.
        f.App.Clock.UtcNow = DateTimeOffset.FromUnixTimeMilliseconds(Issued).UtcDateTime.AddDays(2);
        // The replies follow the order of the requests: the registration modal's rewards, the
        // player's vouchers, the rewards tab's list, then the forced voucher refresh. GET_VOUCHERS
        // is answered twice because its second request does not exist until the voucher reply has
        // landed.
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner", 11, 500, true, "http://img.test/dinner.png")));
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList());
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner", 11, 500, true, "http://img.test/dinner.png")));
        f.AnswerAll("FORCE_VOUCHER_REFRESH", RewardsFixture.VoucherList());
    }

    public void Dispose() => f.Dispose();

    private VoucherQRController Panel => f.Lobby.voucherController!;

    /// <summary>
    /// Mind the names: the parameter redeemedAt is a time in milliseconds and fills redeemedDate,
    /// while till is the place and fills the property redeemedAt. Days become milliseconds through
    /// 86,400,000 per day.
    /// </summary>
    private static VoucherData Voucher(bool redeemed = false, long expiresAfterDays = 30, long? redeemedAt = null, string? till = null) =>
        new("Dinner", 42, 500, "E-42", "AB12-CD34-EF56-GH78", "", Issued, Issued + expiresAfterDays * 86_400_000, null, redeemed)
        {
            redeemedDate = redeemedAt, redeemedAt = till,
        };

    // made outside any test, on a host of its own (a voucher logs as it is made)
    public static TheoryData<string, VoucherData, string, bool> States
    {
        get
        {
            // The host must be alive while StatesNow creates the vouchers, and it is disposed once
            // the data is complete.
            using var host = new TestHost();
            return StatesNow();
        }
    }

    /// <summary>
    /// With Issued at 22:13 on 14/11/2023, 30 days end on 14/12/2023 and 1 day on 15/11/2023. The
    /// redeemed case adds one day and one hour, which gives 15/11/2023 at 23:13. A redeemed voucher
    /// without a time shows the bare word.
    /// </summary>
    private static TheoryData<string, VoucherData, string, bool> StatesNow() => new()
    {
        { "valid", Voucher(), "Valid until 14/12/2023", false },
        { "redeemed", Voucher(redeemed: true, redeemedAt: Issued + 86_400_000 + 3_600_000, till: "bar 1"), "Redeemed on 15/11/2023 at 23:13 \u00B7 bar 1", true },
        { "redeemed, when not told", Voucher(redeemed: true), "Redeemed", true },
        { "expired", Voucher(expiresAfterDays: 1), "Expired on 15/11/2023", true },
    };

    [Theory, MemberData(nameof(States))]
    public void The_panel_shows_the_code_as_text_and_the_state_and_stamps_a_voucher_that_cannot_be_used(string _, VoucherData voucher, string state, bool stamped)
    {
        Panel.SetVoucher(voucher);
        f.Settle();
        Assert.Equal("AB12-CD34-EF56-GH78", Panel.codeText!.Text);
        Assert.Equal(state, Panel.stateText!.Text);
        Assert.Equal(stamped, Panel.usedStamp!.ActiveSelf);
        // The stamp's text is compared just when the stamp is visible; redeemed is tested first,
        // so anything else stamped must read EXPIRED.
        if (stamped) Assert.Equal(voucher.isRedeemed ? "REDEEMED" : "EXPIRED", Panel.usedStampText!.Text);
    }

    [Fact]
    public void Tiles_mark_redeemed_and_expired_vouchers()
    {
        var later = Issued + 86_400_000;
        f.Lobby.UpdateVouchers(null);
        // VoucherList gives each voucher 30 days. Old was issued 40 days before Issued, so it
        // ended 10 days before Issued and 12 days before the test's clock.
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList(("Spent", 1, "A", Issued, true), ("Old", 2, "B", Issued - 40L * 86_400_000, false), ("Fresh", 3, "C", later, false)));
        var tiles = f.Lobby.vouchersContainer!.GetComponentsInChildren<VoucherCard>(includeInactive: true);
        Assert.Equal([(true, "REDEEMED"), (true, "EXPIRED"), (false, "VALID")], tiles.Select(t => (t.isRedeemedOverlay!.ActiveSelf, t.stampText!.Text)));
    }

    [Fact]
    public void A_QR_image_that_cannot_be_fetched_shows_a_retry_that_fetches_it_again()
    {
        var address = RewardsFixture.QrBase + "?size=256x256&data=AB12-CD34-EF56-GH78";
        // Makes the first download fail with 503; removing the entry further down lets the same
        // address succeed on the retry.
        f.Images.Status[address] = HttpStatusCode.ServiceUnavailable;
        f.Lobby.NavigateVouchers();
        Panel.SetVoucher(Voucher());
        f.Settle();
        Assert.True(Panel.qrRetry!.ActiveSelf);
        Assert.False(Panel.qrSpinner!.ActiveSelf);
        Assert.Equal(0, Panel.qrImage!.Color.A);

        f.Images.Status.TryRemove(address, out _);
        Panel.qrRetry.Find("Retry")!.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        // Checked before any step, so the press itself must swap the retry for the spinner,
        // without waiting for the download.
        Assert.True(Panel.qrSpinner.ActiveSelf);
        Assert.False(Panel.qrRetry.ActiveSelf);
        f.Settle();
        Assert.False(Panel.qrSpinner.ActiveSelf);
        Assert.False(Panel.qrRetry.ActiveSelf);
        Assert.Equal(255, Panel.qrImage.Color.A);
        // One request from SetVoucher and one from the retry, so the failure alone did not trigger
        // another.
        Assert.Equal(2, f.Images.Requests.Count(r => r == address));
    }

    [Fact]
    public void A_reward_tile_hides_its_placeholder_once_its_picture_is_in_and_keeps_it_without_one()
    {
        f.Settle();
        var tile = f.Lobby.rewardsContainer!.GetComponentsInChildren<RewardCard>().Single();
        Assert.True(tile.hasImage);
        Assert.False(tile.placeholder!.ActiveSelf);

        f.Images.Status["http://img.test/broken.png"] = HttpStatusCode.NotFound;
        f.Lobby.UpdateRewards(null);
        // Covers both ways to end up without a picture: a download that fails and a reward that
        // has no address.
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Broken", 12, 500, true, "http://img.test/broken.png"), ("None", 13, 500, true, null)));
        f.Settle();
        Assert.All(f.Lobby.rewardsContainer.GetComponentsInChildren<RewardCard>(), t => Assert.True(t.placeholder!.ActiveSelf));
    }

    /// <summary>
    /// Builds the error reply a client would get when no answer came. It carries the id of the
    /// request it answers, and the code selects between a lost connection, the default, and a
    /// timeout.
    /// </summary>
    private static string Lost(string requestId, string code = ErrorShapes.ConnectionLost) =>
        new EventRequest("ISSUE_VOUCHER", null).CreateErrorReply(requestId,
            ErrorShapes.ClientError(".LogEventRequest", ErrorShapes.MessageFor(code), code)).ToJsonString();

    [Fact]
    public void A_claim_that_timed_out_is_not_sent_again_and_is_said_plainly()
    {
        var rewards = f.Lobby.rewardsController!;
        rewards.OpenRewardInfo(new RewardData("Dinner", "", 11, 500, true, null));
        rewards.ClaimReward();
        var first = f.Pending("ISSUE_VOUCHER");
        first.Reply(Lost(first.Json["requestId"]!.GetValue<string>(), ErrorShapes.Timeout));
        f.App.Frames(3);
        // Three frames have passed since the timeout, the same time the lost-connection test
        // allows for a resend, and there is still one request.
        Assert.Single(f.Backend.Events("ISSUE_VOUCHER"));
        // The player's account is asked for after the failed claim, and the message is checked
        // once that reply is in.
        f.Pending("GET_PLAYER_ACCOUNT_DETAILS").Reply(Replies.Event(Replies.Player(dazid: 700)));
        f.App.Step();
        Assert.Equal(RewardsController.UnansweredText, f.Dialog.Message);
    }

    [Fact]
    public void A_claim_whose_reply_is_lost_is_sent_again_with_its_id_then_said_plainly_and_the_vouchers_are_looked_at_again()
    {
        var rewards = f.Lobby.rewardsController!;
        rewards.OpenRewardInfo(new RewardData("Dinner", "", 11, 500, true, null));
        rewards.ClaimReward();
        rewards.ClaimReward(); // a second press while the first is out does nothing
        var first = f.Pending("ISSUE_VOUCHER");
        var id = first.Json["requestId"]!.GetValue<string>();
        // Each round answers one send with a lost connection. Pending throws when nothing is
        // waiting, so the loop also proves that the next send happened. The id must stay the same,
        // because a new one would make the resend a different claim.
        for (var send = 0; send < Velmora.Backend.BackendService.MoneyRequestSends; send++)
        {
            var pending = f.Pending("ISSUE_VOUCHER");
            Assert.Equal(id, pending.Json["requestId"]!.GetValue<string>());
            pending.Reply(Lost(id));
            f.App.Frames(3);
        }
        Assert.Equal(Velmora.Backend.BackendService.MoneyRequestSends, f.Backend.Events("ISSUE_VOUCHER").Count());
        // Counted before the account reply, so the higher count below shows that the vouchers were
        // asked for after it.
        var vouchersAsked = f.Backend.Events("GET_PLAYER_VOUCHERS").Count();
        f.Pending("GET_PLAYER_ACCOUNT_DETAILS").Reply(Replies.Event(Replies.Player(dazid: 700)));
        f.App.Step();

        Assert.Equal(RewardsController.UnansweredText, f.Dialog.Message);
        Assert.DoesNotContain("timeout", f.Dialog.Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(f.Lobby.PrePurchaseLoader!.ActiveSelf);
        Assert.True(f.Backend.Events("GET_PLAYER_VOUCHERS").Count() > vouchersAsked);
        Assert.False(rewards.IsClaiming);
    }
}
