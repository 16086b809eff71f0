/*
 * Follows vouchers from the backend's reply to tiles, the detail panel and its QR image, and
 * checks what the lobby does around a claim. The VoucherTests constructor answers the first reward
 * list with an empty one, which leaves GET_PLAYER_VOUCHERS waiting for each test to fill. Opening
 * a tile hands its voucher to the panel, which asks for the QR image; Settle lets that download
 * finish. The claim tests also rely on a count kept in Prefs. PanelPlacementTests checks which
 * lobby screen holds the panel and the shop.
 */
using System.Net;
using Velmora.Engine.Storage;
using Velmora.Scenes.Lobby;

namespace Velmora.Tests.Rewards;

public sealed class VoucherTests : IDisposable
{
    // 22:13:20 UTC on 14 November 2023
    private const long Issued = 1_700_000_000_000;

    private readonly RewardsFixture f = new();

    public VoucherTests()
    {
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList());
    }

    public void Dispose() => f.Dispose();

    private VoucherQRController Panel => f.Lobby.voucherController!;

    /// <summary>
    /// Live tiles in list order; destroyed ones are left out, so positions match the latest reply.
    /// </summary>
    private List<VoucherCard> Tiles() =>
        f.Lobby.vouchersContainer!.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<VoucherCard>()!).ToList();

    /// <summary>
    /// Issued is 22:13 UTC on 14 November. At +11 hours that is 09:13 on the 15th, so both dates
    /// move on by a day; at -11 it is 11:13 on the same day. Expiry is 30 days later, which gives
    /// 14 or 15 December.
    /// </summary>
    [Theory]
    [InlineData(0, "14/11/2023", "14/12/2023")]
    [InlineData(11, "15/11/2023", "15/12/2023")]
    [InlineData(-11, "14/11/2023", "14/12/2023")]
    public void The_dates_are_the_local_days_of_the_backend_times(int offsetHours, string issued, string expires)
    {
        // The zone is set before the reply and before the panel opens, so no date has been written
        // in another zone.
        f.App.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test"));
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList(("Dinner", 42, "CODE-1", Issued, false)));
        f.App.Step();
        Tiles().Single().ViewReward();

        Assert.Equal((issued, expires, "42", "Dinner"), (Panel.issuedDate!.Text, Panel.voucherExpiry!.Text, Panel.idText!.Text, Panel.voucherName!.Text));
        Assert.True(Panel.voucherCodeScreen!.ActiveSelf);
        Assert.False(Panel.vouchersScreen!.ActiveSelf);
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher ViewReward: Dinner, 42"));
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher: Dinner, 42"));
        // The log holds the raw backend milliseconds, which do not change with the time zone.
        Assert.True(f.App.Logged("Voucher Expire Date returns as -" + (Issued + 30L * 86_400_000)));
    }

    [Theory]
    [InlineData("CODE-1", "CODE-1")]
    [InlineData("A+b/c=d&e f", "A%2Bb%2Fc%3Dd%26e%20f")]
    public void The_QR_image_is_asked_of_the_QR_service_with_the_code_as_a_query_value(string code, string encoded)
    {
        Panel.SetVoucher(new("Dinner", 42, 500, "E", code, "", Issued, Issued, null, false));
        // The image stays transparent until the download is in, then turns opaque white.
        Assert.Equal(0, Panel.qrImage!.Color.A);
        f.Settle();

        Assert.Equal(RewardsFixture.QrBase + "?size=256x256&data=" + encoded, Assert.Single(f.Images.Requests));
        Assert.Equal(Engine.Rendering.Color.White, Panel.qrImage.Color);
        Assert.NotNull(Panel.qrImage.Sprite);
    }

    [Fact]
    public void A_QR_image_that_arrives_after_another_voucher_was_opened_is_dropped()
    {
        // The second code's download is made to fail, so a sprite found at the end could just have
        // come from the first code.
        f.Images.Status[RewardsFixture.QrBase + "?size=256x256&data=SECOND"] = HttpStatusCode.InternalServerError;
        Panel.SetVoucher(new("First", 1, 500, "E", "FIRST", "", Issued, Issued, null, false));
        Panel.SetVoucher(new("Second", 2, 500, "E", "SECOND", "", Issued, Issued, null, false));
        f.Settle();

        // Both downloads were really requested, so the first image is dropped on arrival and not
        // merely never asked for.
        Assert.Equal(2, f.Images.Requests.Count);
        Assert.Null(Panel.qrImage!.Sprite); // the first code's image is not put under the second voucher
        Assert.Equal(0, Panel.qrImage.Color.A);
        Assert.Equal("Second", Panel.voucherName!.Text);
    }

    [Fact]
    public void A_redeemed_voucher_shows_its_overlay_and_still_opens_with_its_code()
    {
        f.App.Clock.UtcNow = DateTimeOffset.FromUnixTimeMilliseconds(Issued).UtcDateTime.AddDays(1); // both still within their 30 days
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList(("Spent", 1, "USED", Issued, true), ("Fresh", 2, "NEW", Issued, false)));
        f.App.Step();
        var (spent, fresh) = (Tiles()[0], Tiles()[1]);
        Assert.True(spent.isRedeemedOverlay!.ActiveSelf);
        Assert.False(fresh.isRedeemedOverlay!.ActiveSelf);
        Assert.Equal(("Spent", "500 Dazid"), (spent.descriptionText!.Text, spent.voucherCost!.Text));
        // The panel's list keeps redeemed vouchers too, in reply order.
        Assert.Equal(["Spent", "Fresh"], Panel.vouchers.Select(v => v.name));

        f.Lobby.NavigateVouchers();
        f.App.Step();
        spent.button!.Press();
        f.Settle();
        Assert.Equal("USED", Panel.Shown!.voucherCode);
        Assert.NotNull(Panel.qrImage!.Sprite);
    }

    [Fact]
    public void An_empty_voucher_list_shows_the_notice_after_the_plain_and_the_forced_refresh()
    {
        // Starts with one voucher so that the notice is hidden first; otherwise its later
        // appearance would not show that the forced refresh emptied the list.
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList(("One", 1, "C", Issued, false)));
        Assert.False(f.Lobby.vouchersNotAvailable!.ActiveSelf);
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList());
        f.AnswerAll("FORCE_VOUCHER_REFRESH", RewardsFixture.VoucherList());
        f.App.Step();
        Assert.True(f.Lobby.vouchersNotAvailable.ActiveSelf);
        Assert.Empty(Tiles());
        Assert.Empty(Panel.vouchers);

        // Repeats the check with a plain refresh, where null means that no callback is wanted.
        f.Lobby.UpdateVouchers(null);
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList());
        Assert.True(f.Lobby.vouchersNotAvailable.ActiveSelf);
    }

    [Fact]
    public void The_first_claim_modal_shows_once_per_installation()
    {
        f.Lobby.CheckVoucherCount();
        Assert.True(f.Lobby.firstRewardPurchaseModal!.ActiveSelf);
        // The logged number is the count before the call raises it: three calls log 0, 1 and 2 and
        // leave 3 stored. The modal opens at 0 alone.
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "voucherCount 0"));
        f.Lobby.HideFirstRewardPurchaseModal();

        f.Lobby.CheckVoucherCount();
        f.Lobby.CheckVoucherCount();
        Assert.False(f.Lobby.firstRewardPurchaseModal.ActiveSelf);
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "voucherCount 2"));

        var folder = Path.GetDirectoryName(Prefs.Store.FilePath)!;
        // A new store over the same folder has nothing in memory, so finding 3 proves that the
        // count was written to disk.
        Prefs.Store = new PreferenceStore(folder); // a restart reads the count back from disk
        Assert.Equal(3, Prefs.GetInt("VOUCHER_COUNT"));
    }

    [Fact]
    public void After_a_claim_the_lobby_counts_refreshes_the_balances_goes_to_screen_1_tab_1_and_drops_the_loader()
    {
        // Switched on by hand, as no real claim runs here; NavigateAfterPurchase must switch it
        // off.
        f.Lobby.PrePurchaseLoader!.SetActive(true);
        f.Lobby.NavigateAfterPurchase();

        Assert.True(f.Screens[1].ActiveSelf);
        Assert.False(f.Screens[2].ActiveSelf);
        Assert.False(f.Lobby.PrePurchaseLoader.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("VOUCHER_COUNT"));
        Assert.True(f.App.Logged(Engine.LogKind.Warning, "Set Voucher NavigateAfterPurchase"));
    }

    [Fact]
    public void Closing_the_panel_empties_the_name_and_dates_keeps_the_number_and_refreshes_both_lists()
    {
        // Answers the outstanding start-up requests first, so that what is pending after
        // ClearVoucher comes from closing the panel.
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList(("Dinner", 42, "CODE", Issued, false)));
        f.AnswerAll("GET_VOUCHERS", RewardsFixture.RewardList());
        f.AnswerAll("FORCE_VOUCHER_REFRESH", RewardsFixture.VoucherList(("Dinner", 42, "CODE", Issued, false)));
        f.App.Step();
        Tiles().Single().ViewReward();
        f.Settle();
        // The number of requests so far is also the index of the next one, which is how the first
        // request sent by ClearVoucher is picked out below.
        var sent = f.Backend.Sent.Count;

        Panel.ClearVoucher();

        Assert.Equal(("", "", "", "42"), (Panel.voucherName!.Text, Panel.issuedDate!.Text, Panel.voucherExpiry!.Text, Panel.idText!.Text));
        // The image is left in place on closing, just like the number.
        Assert.NotNull(Panel.qrImage!.Sprite);
        Assert.False(Panel.voucherCodeScreen!.ActiveSelf);
        Assert.True(Panel.vouchersScreen!.ActiveSelf);
        Assert.True(f.App.Logged("VoucherExpiry Text ="));
        Assert.Equal("GET_PLAYER_VOUCHERS", f.Backend.Sent[sent].EventKey);
        f.AnswerAll("GET_PLAYER_VOUCHERS", RewardsFixture.VoucherList());
        // Both follow-ups are waiting at once after the voucher reply: the rewards list and the
        // forced voucher refresh.
        Assert.True(f.HasPending("GET_VOUCHERS"));
        Assert.True(f.HasPending("FORCE_VOUCHER_REFRESH"));
    }
}

/// <summary>
/// Checks that one voucher panel moves between two screens as the player navigates, and that the
/// built screens take the place of the tabs' placeholders.
/// </summary>
public sealed class PanelPlacementTests : IDisposable
{
    private readonly RewardsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_voucher_panel_shows_on_the_wallet_after_a_claim_and_on_the_club_hub_when_opened_there()
    {
        var panel = f.Lobby.voucherController!.SceneObject;
        f.Lobby.NavigateAfterPurchase();
        f.App.Step();
        // The panel's parent is the tab's route and the parent above that is the screen, so the
        // two checks name both the tab and the screen.
        Assert.Equal("My vouchers", panel.Parent!.Name);
        Assert.Same(f.Screens[1], panel.Parent.Parent);
        Assert.True(panel.ActiveInHierarchy);

        f.Lobby.NavigateVouchers();
        f.App.Step();
        Assert.Same(f.Screens[2], panel.Parent!.Parent);
        Assert.True(panel.ActiveInHierarchy);
        var filled = f.Screens[1..].SelectMany(s => s.Children).Where(r => r.Name is "Rewards" or "Vouchers" or "My vouchers" or "Shop").ToList();
        // Two routes on screen 1 (Rewards, My vouchers) and three on screen 2 (Rewards, Vouchers,
        // Shop) make five. The count guards the next check, which would pass on an empty list.
        // Account is not filled and keeps its placeholder.
        Assert.Equal(5, filled.Count);
        Assert.All(filled, route => Assert.Null(route.Find("Placeholder")));
        Assert.NotNull(f.Screens[2].Find("Account/Placeholder"));
    }

    [Fact]
    public void The_shop_fills_the_club_hubs_shop_tab()
    {
        f.Lobby.NavigateShop();
        f.App.Step();
        var shop = f.Screens[2].Find("Shop/StorePanel");
        Assert.NotNull(shop);
        // Being present is not enough: the panel counts as active in the hierarchy only if its tab
        // and screen are active too.
        Assert.True(shop!.ActiveInHierarchy);
    }
}
