/*
 * Follows a reward from its panel through the claim to the voucher it yields, with the test
 * supplying the server's replies. The constructor answers the start-up requests, so a case begins
 * with one reward, no vouchers, a balance of 1200 and the first-registration flag set. A claim
 * goes out as ISSUE_VOUCHER, is followed by an account reload, and is completed by a voucher list
 * that opens the new voucher. AnswerClaim gives the first two replies; the success test gives the
 * third itself. Replies have to follow the order of the requests, since one reply can set off the
 * next request.
 */
using Velmora.App;
using Velmora.Engine.Audio;
using Velmora.Engine.Storage;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.Rewards;

public sealed class ClaimTests : IDisposable
{
    private readonly RewardsFixture f = new(dazid: 1200, isFirstReg: true);
    /// <summary>
    /// Ten seconds of silence: 480,000 samples in one channel at 48,000 a second. That is far
    /// longer than the few frames a claim takes, so a started sound is still there when NotifyPlays
    /// counts it.
    /// </summary>
    private readonly AudioClip notify = AudioClip.FromSamples(new float[48000 * 10], 1, 48000, "mech");
    /// <summary>
    /// Matches the listed reward by hand: number 11 at a cost of 500. Tests pass this very
    /// instance, so a reference check can tell whether the panel keeps it.
    /// </summary>
    private readonly RewardData dinner = new("Dinner for two", "A set menu at the club", 11, 500, true, "http://img.test/dinner.png");

    public ClaimTests()
    {
        // Has to be in place before a claim, because NotifyPlays recognises the sound by this
        // clip.
        SoundManager.Instance!.mechNotify = notify;
        // the start-up chain: register rewards, then vouchers and rewards
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner for two", 11, 500, true, null)));
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList());
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList(("Dinner for two", 11, 500, true, null)));
        // The empty list means that the player owns no voucher when a test begins.
        f.AnswerAll("FORCE_VOUCHER_REFRESH", RewardsFixture.VoucherList());
    }

    public void Dispose() => f.Dispose();

    private RewardsController Panel => f.Lobby.rewardsController!;

    /// <summary>
    /// Counts the living audio sources that hold the notify clip, so a sound started twice on two
    /// sources gives 2. Destroyed objects, and those without an AudioSource, do not count.
    /// </summary>
    private int NotifyPlays => SoundManager.Instance!.audioSources.Count(o => !o.IsDestroyed && o.GetComponent<AudioSource>()?.Clip == notify);

    /// <summary>Answers the claim and the account reload that follows it.</summary>
    private void AnswerClaim(string issueReply, long dazidAfter)
    {
        f.Pending("ISSUE_VOUCHER").Reply(issueReply);
        f.App.Step();
        // Looked up only after a step, so that the reply to the claim has been handled and the
        // reload has been sent. A refused claim reloads the account as well.
        f.Pending("GET_PLAYER_ACCOUNT_DETAILS").Reply(Replies.Event(Replies.Player(dazid: dazidAfter)));
        f.App.Step();
    }

    [Fact]
    public void Opening_a_reward_fills_the_panel_with_its_cost_and_the_players_balance_and_shows_the_rewards_tab()
    {
        // Opened by hand so that the check below proves that opening a reward hides it.
        f.Lobby.FirstRegModal!.SetActive(true);
        Panel.OpenRewardInfo(dinner);
        // Gives the image request time to finish before the sprite is checked.
        f.Settle();

        Assert.Equal(("Dinner for two", "A set menu at the club", "500 Dazid", "You currently have 1200 Dazid"),
            (Panel.nameText!.Text, Panel.descText!.Text, Panel.costText!.Text, Panel.accountDazidText!.Text));
        Assert.False(f.Lobby.FirstRegModal.ActiveSelf);
        Assert.True(f.Screens[2].ActiveSelf);
        Assert.Equal(0, f.Tabs.currentIndex);
        Assert.False(Panel.rewardsScreen!.ActiveSelf);
        Assert.True(Panel.rewardInfoScreen!.ActiveSelf);
        Assert.True(f.App.Logged("Requesting Reward Image"));
        Assert.True(Panel.rewardImage!.PreserveAspect);
        Assert.NotNull(Panel.rewardImage.Sprite);
    }

    [Fact]
    public void A_tile_refreshes_both_lists_and_opens_its_reward()
    {
        // The start-up chain delivers the reward list twice, so tiles already destroyed are
        // skipped; Single also proves that the one listed reward has just one live tile.
        var tile = f.Lobby.rewardsContainer!.Children.Single(c => !c.IsDestroyed).GetComponent<RewardCard>()!;
        tile.button!.Press();

        Assert.Same(tile.reward, Panel.currentReward);
        Assert.True(f.HasPending("GET_PLAYER_VOUCHERS"));
    }

    [Fact]
    public void A_successful_claim_plays_once_shows_the_loader_ends_first_registration_and_opens_the_new_voucher()
    {
        Panel.OpenRewardInfo(dinner);
        Panel.ClaimReward();
        // This loader covers the wait for the claim's reply. Once that has come, VoucherLoader
        // takes over for the wait for the voucher list.
        Assert.True(f.Lobby.PrePurchaseLoader!.ActiveSelf);
        Assert.Equal(11, f.Pending("ISSUE_VOUCHER").Data.GetInt("voucherID"));

        // 700 is the balance of 1200 less the cost of 500.
        AnswerClaim(Replies.VoucherIssued("Dinner for two", 11, "NEW-3"), dazidAfter: 700);

        Assert.Equal(1, NotifyPlays);
        Assert.False(f.Lobby.PrePurchaseLoader.ActiveSelf);
        Assert.True(f.Lobby.VoucherLoader!.ActiveSelf);
        Assert.False(f.App.Shell!.isFirstReg);
        Assert.False(f.Lobby.FirstRegModal!.ActiveSelf);
        Assert.False(Panel.rewardInfoScreen!.ActiveSelf);
        Assert.True(f.Lobby.firstRewardPurchaseModal!.ActiveSelf);
        // One successful claim leaves the stored count at 2 here, while a refused one leaves it at
        // 0.
        Assert.Equal(2, Prefs.GetInt("VOUCHER_COUNT"));
        // While this flag is set, the next voucher list opens the new voucher; that list also
        // clears it, as checked further down.
        Assert.True(f.Lobby.voucherController!.lastVoucherCheck);
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher isSuccessful True"));
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher Call NavigateAfterPurchase"));

        // the refresh the claim started brings the new voucher
        var three = RewardsFixture.VoucherList(("First", 1, "C1", 1_700_000_000_000, false), ("Second", 2, "C2", 1_700_000_000_000, true), ("Dinner for two", 11, "NEW-3", 1_700_000_000_000, false));
        // Switched on by hand so that the check below proves the arriving list switches it off.
        // The three vouchers share one time, so the time cannot tell which is new; NEW-3 is the
        // claimed code and stands last.
        f.Lobby.settingsLoading!.SetActive(true);
        f.AnswerAll("GET_PLAYER_VOUCHERS", three);
        var voucherPanel = f.Lobby.voucherController;
        Assert.Equal("NEW-3", voucherPanel.Shown!.voucherCode);
        Assert.Equal("Dinner for two", voucherPanel.voucherName!.Text);
        Assert.True(f.Screens[2].ActiveSelf);
        Assert.Equal(1, f.Tabs.currentIndex);
        Assert.False(f.Lobby.settingsLoading.ActiveSelf);
        Assert.False(voucherPanel.lastVoucherCheck);

        // a later refresh does not open the panel again
        voucherPanel.ClearVoucher();
        // The same list again, NEW-3 included: with lastVoucherCheck cleared, it must leave the
        // emptied panel empty.
        f.AnswerAll("GET_PLAYER_VOUCHERS", three);
        Assert.Null(voucherPanel.Shown);
    }

    [Fact]
    public void A_refused_claim_tells_the_player_why_keeps_the_reward_open_and_counts_no_claim()
    {
        Panel.OpenRewardInfo(dinner);
        Panel.ClaimReward();
        // The balance of 1200 would cover the cost of 500, so the refusal comes from this reply
        // alone and not from a check in the panel. The balance then stays the same, as nothing was
        // bought.
        AnswerClaim(Replies.EventError("You do not have enough Dazid for this reward.", "INSUFFICIENT_DAZID"), dazidAfter: 1200);

        Assert.Equal("You do not have enough Dazid for this reward.", f.Dialog.Message);
        Assert.True(Panel.rewardInfoScreen!.ActiveSelf);
        Assert.False(f.Lobby.PrePurchaseLoader!.ActiveSelf);
        Assert.False(f.Lobby.VoucherLoader!.ActiveSelf);
        Assert.False(f.Lobby.firstRewardPurchaseModal!.ActiveSelf);
        Assert.Equal(0, NotifyPlays);
        Assert.True(f.App.Shell!.isFirstReg);
        Assert.Equal(0, Prefs.GetInt("VOUCHER_COUNT"));
        Assert.False(f.Lobby.voucherController!.lastVoucherCheck);
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher isSuccessful False"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Closing_the_panel_brings_the_first_registration_modal_back_only_while_the_player_is_new(bool isFirstReg, bool modalShown)
    {
        // The fixture starts with the flag set, so only the false case changes anything here.
        f.App.Shell!.isFirstReg = isFirstReg;
        Panel.OpenRewardInfo(dinner);
        // Lets the image request end before the panel closes, so that a late picture cannot
        // replace the 250 by 250 sprite checked below.
        f.Settle();
        Panel.CloseRewardInfo();

        Assert.Equal(modalShown, f.Lobby.FirstRegModal!.ActiveSelf);
        Assert.True(Panel.rewardsScreen!.ActiveSelf);
        Assert.False(Panel.rewardInfoScreen!.ActiveSelf);
        Assert.Equal(("", "", ""), (Panel.nameText!.Text, Panel.descText!.Text, Panel.costText!.Text));
        Assert.Equal((250f, 250f), (Panel.rewardImage!.Sprite!.Rect.Width, Panel.rewardImage.Sprite.Rect.Height));
        // Closing clears the texts and the picture but keeps the reward itself selected.
        Assert.Same(dinner, Panel.currentReward);
    }

    /// <summary>
    /// Club 7 gets the modal, while 14 and 15 do not. The tab and the screen are switched in all
    /// three cases, so only the modal depends on the club.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(14, false)]
    [InlineData(15, false)]
    public void The_first_registration_modal_shows_on_the_rewards_tab_except_for_clubs_not_live_yet(int club, bool shown)
    {
        f.App.Shell!.CurrentUser!.clubID = club;
        // Hidden first, so that the case for club 7 proves the call itself shows it.
        f.Lobby.FirstRegModal!.SetActive(false);
        f.Lobby.FirstRegRewardEnable();

        Assert.Equal(shown, f.Lobby.FirstRegModal.ActiveSelf);
        Assert.Equal(0, f.Tabs.currentIndex);
        Assert.True(f.Screens[2].ActiveSelf);
    }
}
