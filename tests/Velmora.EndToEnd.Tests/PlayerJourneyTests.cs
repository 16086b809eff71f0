/*
 * Drives the started app from the sign-in scene through registration, the shop and a reward claim,
 * then compares the labels on screen with rows read from the embedded server's database. Each test
 * starts its own AppRun on the inherited folder and registers a player through SignUp, which
 * returns the lobby manager that the other helpers search for buttons. BuyFirstPack needs that
 * lobby, and the claim test has to buy first, because the pack brings the dazid that pays for the
 * reward. Waits go through RunUntil with its result asserted, so a step that stalls fails with its
 * own message.
 */
using Dapper;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Purchasing;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Velmora.Store;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A player's journeys through the whole app against the embedded server, pressing what is on screen:
/// a coin pack bought in the shop shows in the balance; a reward claimed becomes a voucher whose QR code
/// the server draws.
/// </summary>
public sealed class PlayerJourneyTests : AppDataFolderTests
{
    /// <summary>Registers through the new-player form, typing into its fields and pressing its button, up to the lobby.</summary>
    private static LobbySceneManager SignUp(AppRun run, string email)
    {
        // The scene name alone is not enough: the club picked below is read from
        // BackendService.clubs, and First throws while that list is empty.
        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        var m = AppRun.Find<AuthSceneManager>();
        m.NavigateNewRegister();
        run.Frames(2);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        // The card is matched by club id, not by position, so the order of the tiles does not
        // matter.
        m.clubsAllContainer!.Children.Select(t => t.GetComponentInChildren<ClubCard>(true)!).First(t => t.clubID == club.id).GoToRegisterChoices();
        run.Frames(2);
        run.TypeInto(m.registerNewFirstName!, "Jo");
        run.TypeInto(m.registerNewLastName!, "Player");
        run.TypeInto(m.registerNewDisplayName!, "JoP");
        run.TypeInto(m.registerNewEmail!, email);
        run.TypeInto(m.registerNewPassword!, "Journey-Pass-7");
        // The confirm field may be null, in which case the step is skipped; when present it must
        // get the same password.
        if (m.registerNewConfirmPassword is { } confirm) run.TypeInto(confirm, "Journey-Pass-7");
        Choose(m.registerNewBirthDay, "14");
        Choose(m.registerNewBirthMonth, "7");
        Choose(m.registerNewBirthYear, "1990");
        // Checks that the typed address reached the field before the form goes out, since the
        // tests later look the player up in the database by it.
        Assert.Equal(email, m.registerNewEmail!.Text);
        run.Click(m.views[AuthSceneManager.NewPlayerFormView].Find("Form/Footer/Submit")!);
        Assert.True(run.RunUntil(() => run.Scene == "Lobby" && LobbySceneManager.Instance is not null), "registration did not reach the lobby: " + DialogManager.Instance?.Message);
        var lobby = LobbySceneManager.Instance!;
        // Rewards, store and coin text are awaited together because the callers use them straight
        // away; Shown would throw on a coin label that is still empty.
        Assert.True(run.RunUntil(() => lobby.rewardsContainer?.Children.Count > 0 && StoreManager.Instance?.controller is not null && lobby.coinsText?.Text is { Length: > 0 }),
            "the lobby's rewards and store did not arrive");
        // the welcome modals of a first start are not part of these journeys
        lobby.HideIntroModal();
        // Null entries are skipped, so a modal the scene does not have is no failure.
        foreach (var o in new[] { lobby.IntroModal02, lobby.IntroModal03, lobby.FirstRegModal, lobby.NewdailybonusModal, lobby.clubSpecificModal, lobby.CominsoonModal, lobby.FirstNewsModal })
            o?.SetActive(false);
        run.Frames(2);
        return lobby;
    }

    /// <summary>
    /// Searches the active buttons of the whole scene, so the name has to be joined by a place
    /// under the rail: a button called "Shop" elsewhere does not match. First throws if the entry
    /// is hidden or missing.
    /// </summary>
    private static SceneObject NavEntry(LobbySceneManager lobby, string name) =>
        lobby.SceneObject.Root.GetComponentsInChildren<Button>(includeInactive: false).Select(b => b.SceneObject)
            .First(o => o.Name == name && IsOnRail(o));

    /// <summary>
    /// Climbs from the parent up to the root, so an object that is itself named "Rail" does not
    /// count as being on it.
    /// </summary>
    private static bool IsOnRail(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.Name == "Rail") return true;
        return false;
    }

    /// <summary>Opens the shop from the rail and buys the first pack in the sandbox sheet, pressing its buttons.</summary>
    private static StoreProduct BuyFirstPack(AppRun run, LobbySceneManager lobby)
    {
        run.Click(NavEntry(lobby, "Shop"));
        Assert.True(run.RunUntil(() => lobby.SceneObject.Root.GetComponentsInChildren<StoreProduct>(includeInactive: false).Any(p => p.buyButton is { Interactable: true })),
            "the shop showed no pack to buy");
        // Uses the same condition as the wait above with no frame run in between, so the pack that
        // ended the wait is still there to be found.
        var pack = lobby.SceneObject.Root.GetComponentsInChildren<StoreProduct>(includeInactive: false).First(p => p.buyButton is { Interactable: true });
        run.Click(pack.buyButton!.SceneObject);
        // With another kind of store the cast gives null, and the step ends in the message below
        // instead of a cast exception.
        Assert.True(run.RunUntil(() => (PurchaseServices.Current as SandboxStore)?.Sheet is not null), "the purchase sheet did not open");
        var sheet = (PurchaseServices.Current as SandboxStore)!.Sheet!;
        run.Frames(2);
        run.Click(sheet.SceneObject.GetComponentsInChildren<Button>(includeInactive: false).First(b => b.SceneObject.Name == "Buy").SceneObject);
        // Returns once Buy is pressed, not once the coins have arrived; callers wait for the
        // balance to rise by pack.coins.
        return pack;
    }

    /// <summary>Names of the modals shown now, for failure messages.</summary>
    private static IEnumerable<string> OpenModals(LobbySceneManager lobby) =>
        lobby.SceneObject.Root.GetComponentsInChildren<Canvas>(includeInactive: false).SelectMany(c => c.SceneObject.Children)
            .SelectMany(c => c.Children.Append(c)).Where(o => o.ActiveInHierarchy && o.Name.Contains("Modal", StringComparison.OrdinalIgnoreCase)).Select(o => o.Name);

    /// <summary>
    /// Keeps the ASCII digits and drops everything else, so "1,250" reads as 1250. A sign or a
    /// decimal point is lost as well, which makes it fit for whole, non-negative amounts. A null
    /// label or one without digits leaves nothing to parse, and long.Parse throws.
    /// </summary>
    private static long Shown(Label? label) => long.Parse(new string((label?.Text ?? "").Where(char.IsAsciiDigit).ToArray()));

    [Fact]
    public async Task Lobby_shop_purchase_shows_the_new_balance()
    {
        await using var run = await AppRun.StartAsync(folder);
        var lobby = SignUp(run, "shop.journey@example.com");
        // Taken before the purchase, because the expected balance is worked out from it.
        var coinsBefore = Shown(lobby.coinsText);

        var pack = BuyFirstPack(run, lobby);

        // Waits for the exact sum: with 1000 coins before and a pack of 500, only 1500 ends the
        // wait, so coins credited twice fail too.
        Assert.True(run.RunUntil(() => Shown(lobby.coinsText) == coinsBefore + pack.coins), $"the header shows {lobby.coinsText?.Text}, not {coinsBefore} + {pack.coins}");
        await using var c = await run.App.Server!.Database.OpenAsync();
        // QuerySingleAsync throws unless exactly one row matches, so this also proves that one
        // player holds the address.
        var stored = await c.QuerySingleAsync<long>("SELECT coins FROM players WHERE email = @email", new { email = "shop.journey@example.com" });
        Assert.Equal(stored, Shown(lobby.coinsText));
    }

    [Fact]
    public async Task Sign_in_lobby_claim_opens_the_voucher_with_its_QR_code()
    {
        await using var run = await AppRun.StartAsync(folder);
        var lobby = SignUp(run, "claim.journey@example.com");
        // Dazid comes with a coin pack
        var coinsBefore = Shown(lobby.coinsText);
        var pack = BuyFirstPack(run, lobby);
        // The coins are read from the header but the dazid from CurrentUser, which the choice of
        // reward below compares with each cost; both must be in before going on.
        Assert.True(run.RunUntil(() => Shown(lobby.coinsText) == coinsBefore + pack.coins && (lobby.CurrentUser?.dazid ?? 0) > 0), "the pack did not arrive");
        run.Frames(2);
        lobby.HideFirstIAPPurchaseModal();
        run.Frames(2);

        run.Click(NavEntry(lobby, "Rewards"));
        // Takes the cheapest unlocked reward the player can pay for: with 30 dazid and costs of
        // 50, 20 and 10 it is the one for 10. First throws when none is affordable.
        var tile = lobby.rewardsContainer!.GetComponentsInChildren<RewardCard>(includeInactive: false)
            .Where(t => t.reward is { isUnlocked: true } r && r.cost <= lobby.CurrentUser!.dazid).OrderBy(t => t.reward!.cost).First();
        run.Click(tile.button!.SceneObject);
        var panel = lobby.rewardsController!;
        Assert.True(run.RunUntil(() => panel.rewardInfoScreen!.ActiveInHierarchy), "the reward did not open; open: " + string.Join(", ", OpenModals(lobby)));
        // Looks for "Claim" by path first and falls back to a button of that name deeper in the
        // panel.
        run.Click(panel.rewardInfoScreen!.Find("Claim") ?? panel.rewardInfoScreen!.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Claim").SceneObject);

        var vouchers = lobby.voucherController!;
        Assert.True(run.RunUntil(() => vouchers.Shown is not null && vouchers.voucherCodeScreen!.ActiveInHierarchy), "the new voucher was not shown");
        await using var c = await run.App.Server!.Database.OpenAsync();
        // Throws unless the player has exactly one voucher, so a claim that stored two would fail
        // here.
        var code = await c.QuerySingleAsync<string>(
            "SELECT v.code FROM vouchers v JOIN players p ON p.id = v.player_id WHERE p.email = @email", new { email = "claim.journey@example.com" });
        Assert.Equal(code, vouchers.Shown!.voucherCode);
        Assert.Equal(tile.reward!.name, vouchers.voucherName!.Text);
        // The QR image gets a wait of its own because it can arrive after the voucher's code and
        // name are already shown.
        Assert.True(run.RunUntil(() => vouchers.qrImage!.Sprite is not null), "the QR code did not arrive");
        Assert.True(vouchers.qrImage!.SceneObject.ActiveInHierarchy);
    }
}
