/*
 * Puts the app into one visible state after another and runs FitAudit on each in six window sizes,
 * collecting the misfits as text. The sign-in test switches views and modals on directly and
 * audits with the static Audit, which only forces a layout; the lobby test presses its way around
 * and uses a local AuditLobby, which runs frames after each resize. Both helpers expect a
 * HeadlessRenderer and put the window back to 1920×1080, so the next step starts from a known
 * size. Findings are asserted only at the end, so one run reports the misfits of all the states it
 * reached. A state has to be closed again before the next is audited, or it would show up in the
 * wrong one's findings.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.Loading;
using Velmora.Scenes.SignIn;
using Velmora.UI;
using Xunit.Abstractions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Every sign-in view, the loading screen and the dialogs, against the real embedded server, in windows
/// from 1280×720 to 2560×1440 and of other shapes: nothing is cut, covered or outside the window.
/// </summary>
public sealed class ScreenFitTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The first three share the 16:9 shape and differ in scale only. 1680×1050 and 1280×1024 are
    /// narrower for their height, 2560×1080 is much wider, so layouts are stretched both ways.
    /// </summary>
    public static readonly (int w, int h)[] Windows = [(1280, 720), (1920, 1080), (2560, 1440), (1680, 1050), (2560, 1080), (1280, 1024)];

    /// <summary>
    /// Long enough to make the dialog wrap its text, which a short message would not put to the
    /// test.
    /// </summary>
    private const string LongMessage = "We couldn't sign you in with these details. Check your e-mail address and password and try again, or reset your password in your browser.";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets a folder of its
    /// own and cannot meet another's data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-fit-" + Guid.NewGuid().ToString("N"));


    /// <summary>
    /// Called by xUnit after each test, when the run inside it has already been disposed. An
    /// IOException, which also covers a folder that does not exist, is swallowed so that cleaning
    /// up cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Audits the shown screen in every window size; the findings carry the state's name and the size.</summary>
    private static List<string> Audit(string state) => Audit(state, Windows);

    /// <summary>
    /// Resizes, forces the layout and audits without running a frame, so nothing that depends on
    /// time moves on between two sizes. Each finding is prefixed with its state, as in "[login @
    /// 1280×720] ...".
    /// </summary>
    private static List<string> Audit(string state, IEnumerable<(int w, int h)> windows)
    {
        var renderer = (HeadlessRenderer)UiSystem.Current!.Renderer;
        var findings = new List<string>();
        foreach (var (w, h) in windows)
        {
            renderer.Resize(w, h);
            Canvas.ForceUpdateCanvases();
            findings.AddRange(FitAudit.CheckAll().Select(f => $"[{state} @ {w}×{h}] {f}"));
        }
        // Later steps, and the states they set up, rely on this size whichever windows were passed
        // in.
        renderer.Resize(1920, 1080);
        Canvas.ForceUpdateCanvases();
        return findings;
    }

    /// <summary>
    /// Audits the dialog with one button and then with two, since the second button takes space of
    /// its own. It is closed in between and at the end, so that it does not lie over the next
    /// state.
    /// </summary>
    private static List<string> AuditDialogs(string scene)
    {
        var dialog = DialogManager.Instance ?? throw new InvalidOperationException("no dialog in " + scene);
        var findings = new List<string>();
        dialog.Open(LongMessage);
        findings.AddRange(Audit(scene + ": message"));
        dialog.Close();
        dialog.Open(LongMessage, "Reset password", () => { });
        findings.AddRange(Audit(scene + ": message with a second button"));
        dialog.Close();
        return findings;
    }

    [Fact]
    public async Task The_loading_screen_the_sign_in_views_and_the_dialogs_fit_every_window()
    {
        Directory.CreateDirectory(folder);
        var findings = new List<string>();
        await using var run = await AppRun.StartAsync(folder);
        // One frame only: the assertion below needs the loading scene, which gives way to sign-in
        // as the app runs on.
        run.Frames(1);
        Assert.Equal("LoadingScene", run.Scene);

        // the loading screen with everything the intro shows in turn, then its offline notice
        var intro = AppRun.Find<IntroSceneManager>();
        var parts = new[] { intro.loadingBackground, intro.loadingLogo, intro.loadingText, intro.skipText };
        // Remembered by index in step with parts, so that each object can be put back to its own
        // state afterwards.
        var before = parts.Select(p => p!.ActiveSelf).ToArray();
        foreach (var p in parts) p!.SetActive(true);
        findings.AddRange(Audit("loading"));
        var offline = AppRun.Find<OfflineNotice>();
        // The loading text is hidden while the offline panel is up, so the two are not reported as
        // covering each other.
        intro.loadingText!.SetActive(false);
        offline.panel!.SetActive(true);
        findings.AddRange(Audit("loading: offline"));
        offline.panel.SetActive(false);
        findings.AddRange(AuditDialogs("loading"));
        // The intro goes on from here to the sign-in scene, so it gets its objects back as it left
        // them.
        for (var i = 0; i < parts.Length; i++) parts[i]!.SetActive(before[i]);

        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        var m = AppRun.Find<AuthSceneManager>();
        foreach (var (view, name) in new[]
                 {
                     (AuthScene.LoginView, "login"), (AuthScene.JoinView, "join"), (AuthScene.MemberChoiceView, "member choice"),
                     (AuthSceneManager.MemberFormView, "member form"), (AuthSceneManager.NewPlayerFormView, "new-player form"),
                 })
        {
            m.Navigate(view);
            run.Frames(1);
            findings.AddRange(Audit(name));
        }
        // The same form was audited above before this test chose a club; with one selected it is
        // checked a second time.
        m.selectedClub = BackendService.clubs[0].id;
        m.Navigate(AuthSceneManager.MemberFormView);
        run.Frames(1);
        findings.AddRange(Audit("member form with a club"));

        m.NavigateAllClubs();
        run.Frames(2);
        findings.AddRange(Audit("all clubs"));
        m.NavigateNearbyClubs();
        // Switched on by hand, so the error is on screen whatever the search for a location gives.
        m.locationError!.SetActive(true);
        run.Frames(2);
        findings.AddRange(Audit("nearby clubs without a location"));

        // Back to the login view, so that the modals and the overlay are audited over the same
        // background.
        m.Navigate(AuthScene.LoginView);
        foreach (var (modal, name) in new[] { (m.memberRegisterInfo, "member info"), (m.nonMemberRegisterInfo, "new player info"), (m.NewMemberThanksModal, "thanks") })
        {
            modal!.SetActive(true);
            findings.AddRange(Audit(name));
            modal.SetActive(false);
        }
        m.loadingOverlay!.SetActive(true);
        run.Frames(1);
        // Cancel is switched on by hand, so that the overlay is audited with everything it can
        // show.
        m.loadingOverlay.Find("Cancel")!.SetActive(true);
        findings.AddRange(Audit("signing in"));
        m.loadingOverlay.SetActive(false);
        findings.AddRange(AuditDialogs("sign-in"));

        // Written to the test's output as well as into the assertion message, so the list can be
        // read line by line.
        foreach (var f in findings) output.WriteLine(f);
        Assert.True(findings.Count == 0, findings.Count + " findings:\n" + string.Join("\n", findings));
    }

    /// <summary>
    /// Every lobby screen the player reaches by pressing the rail's entries and then each tab of the screen
    /// shown fits every window; the window is resized and frames run, as when the player drags its edge.
    /// </summary>
    [Fact]
    public async Task Every_lobby_screen_reached_by_the_rail_and_the_tabs_fits_every_window()
    {
        Directory.CreateDirectory(folder);
        await using var run = await AppRun.StartAsync(folder);
        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        // a registered player: the top bar shows the club's name and the balances
        var m = AppRun.Find<AuthSceneManager>();
        m.NavigateNewRegister();
        run.Frames(2);
        // the longest club name is the hardest for the top bar
        var club = BackendService.clubs.Where(c => !c.isComingSoon).MaxBy(c => c.name?.Length ?? 0)!;
        m.clubsAllContainer!.Children.Select(t => t.GetComponentInChildren<ClubCard>(true)!).First(t => t.clubID == club.id).GoToRegisterChoices();
        m.registerNewFirstName!.Text = "Fit";
        m.registerNewLastName!.Text = "Check";
        m.registerNewDisplayName!.Text = "FitCheck";
        m.registerNewEmail!.Text = "fit.check@example.com";
        m.registerNewPassword!.Text = m.registerNewConfirmPassword!.Text = "Fit-Check-Pass-1";
        m.registerNewBirthDay!.Value = m.registerNewBirthDay.Options.FindIndex(o => o.Text == "14");
        m.registerNewBirthMonth!.Value = m.registerNewBirthMonth.Options.FindIndex(o => o.Text == "7");
        m.registerNewBirthYear!.Value = m.registerNewBirthYear.Options.FindIndex(o => o.Text == "1990");
        run.Click(m.views[AuthSceneManager.NewPlayerFormView].Find("Form/Footer/Submit")!);
        // While the lobby or its container is still null, the comparison with 1 is false, so the
        // wait simply goes on.
        Assert.True(run.RunUntil(() => run.Scene == "Lobby" && LobbySceneManager.Instance?.slotAllContainer?.Children.Count > 1
            && LobbySceneManager.Instance.coinsText?.Text is { Length: > 0 }), "the lobby did not open: " + DialogManager.Instance?.Message);
        run.Frames(10);
        var lobby = LobbySceneManager.Instance!;
        // Called after each press in the loop below, because a modal left open would be audited as
        // part of the screen beneath it.
        void CloseModals()
        {
            foreach (var o in new[] { lobby.IntroModal, lobby.IntroModal02, lobby.IntroModal03, lobby.FirstRegModal, lobby.NewdailybonusModal, lobby.clubSpecificModal, lobby.CominsoonModal, lobby.FirstNewsModal })
                o?.SetActive(false);
            lobby.HideNewsModal();
            run.Frames(2);
        }
        CloseModals();

        var renderer = (HeadlessRenderer)UiSystem.Current!.Renderer;
        // Unlike Audit, it runs two frames after each resize, so code that reacts to the new size
        // in its frame update takes part.
        List<string> AuditLobby(string state)
        {
            var found = new List<string>();
            foreach (var (w, h) in Windows)
            {
                renderer.Resize(w, h);
                run.Frames(2);
                found.AddRange(FitAudit.CheckAll().Select(f => $"[{state} @ {w}×{h}] {f}"));
            }
            renderer.Resize(1920, 1080);
            run.Frames(2);
            return found;
        }

        var findings = new List<string>();
        // Holds "screen/tab" names, so a tab that more than one rail entry leads to is audited
        // once.
        var seen = new HashSet<string>();
        // The pressable entry is the parent of its highlight. The list is kept, as later steps
        // press entries by index.
        var entries = AppRun.Find<NavRail>().entries.Select(e => e.highlight.Parent!).ToList();
        // Fixes the order the later indices depend on: 0 is Games, 1 is Rewards and 4 is Shop.
        Assert.Equal(["Games", "Rewards", "Leaders", "Events", "Shop", "Account"], entries.Select(e => e.Name));
        foreach (var entry in entries)
        {
            run.Click(entry);
            run.Frames(4);
            CloseModals();
            // Single throws unless exactly one screen is active, so two screens left open together
            // fail here.
            var screen = lobby.screens.Single(s => s.ActiveSelf);
            var tabs = screen.GetComponentInChildren<TabRouting>()!;
            // A tab and its panel share an index: pressing navigationTabs[i] must show routes[i].
            for (var i = 0; i < tabs.navigationTabs.Length; i++)
            {
                var tab = tabs.navigationTabs[i].SceneObject;
                // Add returns false for a pair already recorded, and the tab is then skipped
                // without being pressed.
                if (!seen.Add(screen.Name + "/" + tab.Name)) continue;
                run.Click(tab);
                run.Frames(4);
                CloseModals();
                Assert.True(tabs.routes[i].ActiveInHierarchy, $"pressing {tab.Name} of {screen.Name} did not show its panel");
                findings.AddRange(AuditLobby($"{entry.Name} → {screen.Name} {tabs.routes[i].Name}"));
            }
        }

        // the shop's packs: every text keeps the card's margin from its edges, the longest amount too
        run.Click(entries[4]);
        // Waits for exactly six packs, so a change in the number on sale has to be made here too.
        Assert.True(run.RunUntil(() => lobby.SceneObject.Root.GetComponentsInChildren<Velmora.Store.StoreProduct>(includeInactive: false).Count == 6), "the shop showed no packs");
        foreach (var (w, h) in Windows)
        {
            renderer.Resize(w, h);
            run.Frames(2);
            foreach (var pack in lobby.SceneObject.Root.GetComponentsInChildren<Velmora.Store.StoreProduct>(includeInactive: false))
            {
                var card = pack.SceneObject.Get<RectTransform>().WorldRect;
                foreach (var label in pack.SceneObject.GetComponentsInChildren<Label>(includeInactive: false).Where(l => l.Text.Length > 0))
                {
                    // Measures the drawn text and not the label's box, which may be wider than its
                    // letters.
                    var ink = FitAudit.InkRect(label);
                    // across the card the texts keep the margin; the flags sit in its top band, inside it
                    var side = Math.Min(ink.X - card.X, card.Right - ink.Right);
                    // The smaller of the two side gaps decides: in a card from 100 to 400, text
                    // from 110 to 380 leaves 10 and 20, so side is 10. One unit of tolerance is
                    // allowed on the margin; above and below, the text only has to stay inside the
                    // card.
                    if (side < RewardScreens.PackTileMargin - 1 || ink.Y < card.Y || ink.Bottom > card.Bottom)
                        findings.Add($"[shop @ {w}×{h}] \"{label.Text}\" of {pack.productId} is {side:0} from its card's side (margin {RewardScreens.PackTileMargin})");
                }
            }
        }
        renderer.Resize(1920, 1080);
        run.Frames(2);

        // a game's intro panel, opened by pressing its card on the games screen
        run.Click(entries[0]);
        run.Frames(2);
        // The loop above went through the tabs and may have left another one open, so the first is
        // pressed again before a game card is looked for.
        run.Click(lobby.screens[LobbyScene.GamesScreen].GetComponentInChildren<TabRouting>()!.navigationTabs[0].SceneObject);
        run.Frames(4);
        // Only an active card can be pressed, so hidden ones are passed over.
        run.Click(lobby.slotAllContainer!.Children.First(c => c.ActiveSelf));
        run.Frames(4);
        Assert.True(lobby.gamesController!.gameIntroScreen!.ActiveInHierarchy, "pressing a game card did not open its intro");
        findings.AddRange(AuditLobby("game intro"));
        lobby.gamesController.CloseGameIntro();
        run.Frames(2);

        // a reward's detail panel, opened by pressing an open reward's tile
        run.Click(entries[1]);
        run.Frames(4);
        // The tiles may still be loading after the press; the condition is the one used to pick
        // the tile below, so that First finds one.
        Assert.True(run.RunUntil(() => lobby.rewardsContainer!.GetComponentsInChildren<RewardCard>().Any(c => c.reward is { isUnlocked: true })), "no open reward to press");
        var tile = lobby.rewardsContainer!.GetComponentsInChildren<RewardCard>().First(c => c.reward is { isUnlocked: true });
        run.Click(tile.button!.SceneObject);
        run.Frames(4);
        var detail = AppRun.Find<RewardsController>();
        Assert.True(detail.rewardInfoScreen!.ActiveInHierarchy, "pressing a reward's tile did not open its detail");
        findings.AddRange(AuditLobby("reward detail"));
        // Closed before the modals are tried, or the panel would be audited along with each of
        // them.
        detail.CloseRewardInfo();
        run.Frames(2);

        // every modal of the lobby, each over the games screen alone
        var modals = lobby.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.Find("Modals")!;
        // Walks over a copy of the children, so the loop is not upset if showing a modal changes
        // the collection.
        foreach (var modal in modals.Children.ToList())
        {
            modal.SetActive(true);
            run.Frames(2);
            findings.AddRange(AuditLobby("modal " + modal.Name));
            modal.SetActive(false);
        }
        // a long note in the toast: the pill grows with its text and stays in the window
        lobby.NavigateScreen(LobbyScene.GamesScreen);
        var toast = AppRun.Find<Velmora.UI.Toast>();
        toast.Show("Your voucher is saved: show its QR code at the club's bar to redeem it");
        // Gives the toast time to appear and take its size before it is measured.
        run.Frames(30);
        // Audit is used because it runs no frames, so the toast does not age between sizes. Only
        // findings that name the toast are kept, as the screen behind it has been audited already.
        findings.AddRange(Audit("lobby toast", Windows).Where(f => f.Contains("LobbyCanvas/Toast", StringComparison.Ordinal)));
        // Measured after Audit has put the window back, so the width checked below is the one at
        // 1920×1080.
        var pill = toast.panel!.Get<RectTransform>().WorldRect;
        Assert.True(pill.Width > 560, "the toast did not grow with its text: " + pill);

        foreach (var f in findings) output.WriteLine(f);
        Assert.True(findings.Count == 0, findings.Count + " findings:\n" + string.Join("\n", findings));
    }
}
