/*
 * Plays the welcome gift's claim and the mute button against the embedded server, mostly with
 * pointer and key events fed through a scripted input source. Both tests register through
 * Register, which ends once the warm-up page is gone, and then use CloseModalsAbove to clear what
 * lies over the object to be clicked. The claim test puts CountingClient in front of the real
 * client to count the requests sent, whatever the server makes of them. The mute test starts the
 * app twice on the same folder, the second time only after the first run has been disposed.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Velmora.UI;
using Zelt.Protocol;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The rewards against the real embedded server, pressed through the input system: the welcome gift's
/// claim under a held Enter, the voucher notice, the voucher's code and state, and mute across runs.
/// </summary>
public sealed class RewardsJourneyTests : AppDataFolderTests
{
    /// <summary>
    /// Looked up on each use, so it follows whatever source the current run installed; the cast
    /// throws if that is not a scripted one.
    /// </summary>
    private static ScriptedInputSource Keys => (ScriptedInputSource)Input.Source!;

    /// <summary>
    /// The object's rectangle is in canvas units while the pointer moves in screen units, so it is
    /// converted before the middle is taken: a screen X of 100 and a width of 40 give 120.
    /// </summary>
    private static Vec2 Centre(SceneObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>()!;
        var r = canvas.CanvasToScreen(o.Rect().WorldRect);
        return new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A click on the object's centre, through the input system.</summary>
    private static void Click(AppRun run, SceneObject o)
    {
        // Brings the layout up to date first; otherwise the centre could be that of a place the
        // object has just left.
        Canvas.ForceUpdateCanvases();
        var p = Centre(o);
        Keys.MoveTo(p.X, p.Y).Click(p.X, p.Y);
        run.Frames(4);

    }

    /// <summary>
    /// Fills the fields by assigning their text and presses the submit button's component directly,
    /// so registration does not depend on pointer or keyboard input.
    /// </summary>
    private static void Register(AppRun run, string email)
    {
        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        var m = AppRun.Find<AuthSceneManager>();
        m.NavigateNewRegister();
        run.Frames(2);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        m.clubsAllContainer!.Children.Select(t => t.GetComponentInChildren<ClubCard>(true)!).First(t => t.clubID == club.id).GoToRegisterChoices();
        m.registerNewFirstName!.Text = "Remy";
        m.registerNewLastName!.Text = "Rewards";
        m.registerNewDisplayName!.Text = "Remy";
        m.registerNewEmail!.Text = email;
        m.registerNewPassword!.Text = "Correct-Horse-9";
        m.registerNewConfirmPassword!.Text = "Correct-Horse-9";
        // The option is found by its text and chosen by its index, so the test does not rely on
        // how the lists are ordered.
        foreach (var (dropdown, text) in new[] { (m.registerNewBirthDay, "14"), (m.registerNewBirthMonth, "7"), (m.registerNewBirthYear, "1990") })
            dropdown!.Value = dropdown.Options.FindIndex(o => o.Text == text);
        m.views[AuthSceneManager.NewPlayerFormView].Find("Form/Footer/Submit")!.GetComponent<Button>()!.Press();
        Assert.True(run.RunUntil(() => run.Scene == "Lobby"), "registration did not reach the lobby: " + DialogManager.Instance?.Message);
        WaitForLobby(run);
    }

    /// <summary>The lobby's warm-up page covers the lobby until it has closed itself.</summary>
    private static void WaitForLobby(AppRun run)
    {
        run.Frames(2);
        // The pattern also holds when no GameView exists, so a lobby without the page passes at
        // once.
        Assert.True(run.RunUntil(() => Component.FindObjectOfType<Velmora.Gameplay.GameView>() is not { IsPanelShown: true }), "the warm-up page did not close");
    }

    /// <summary>Closes modals drawn over the one wanted, as the player would with their close buttons.</summary>
    private static void CloseModalsAbove(AppRun run, SceneObject? wanted)
    {
        // Stops when no modal is left or the wanted one is on top; with null for wanted, each
        // modal on top gets closed. The limit of ten rounds keeps a modal that will not close from
        // hanging the test.
        for (var i = 0; i < 10 && ModalOverlay.Top is { } top && !ReferenceEquals(top.SceneObject, wanted); i++)
        {
            top.Back();
            run.Frames(2);
        }
    }

    [Fact]
    public async Task The_welcome_gift_is_claimed_once_under_a_held_Enter_and_Got_it_leaves_the_voucher_with_its_code_and_state()
    {
        await using var run = await AppRun.StartAsync(folder);
        Register(run, "remy.rewards@example.com");
        var lobby = AppRun.Find<LobbySceneManager>();
        // Put in place after registration, so the counts cover only what is sent from here on;
        // each call still reaches the real client.
        var counting = new CountingClient(BackendService.Client);
        BackendService.Client = counting;

        // the welcome modal lists the rewards; the gift covers the cheapest open one
        Assert.True(run.RunUntil(() => lobby.FirstRegModal!.ActiveInHierarchy
            && lobby.registerRewardsContainer!.GetComponentsInChildren<RewardCard>().Any(c => c.reward is { isUnlocked: true })),
            "the welcome modal did not list the rewards");
        run.Frames(30);
        // Read before the claim, since the balance expected afterwards is this amount less the
        // reward's cost.
        var dazid = lobby.CurrentUser!.dazid;
        var gift = lobby.registerRewardsContainer!.GetComponentsInChildren<RewardCard>()
            .Where(c => c.reward is { isUnlocked: true }).OrderBy(c => c.reward!.cost).First();
        Assert.True(dazid >= gift.reward!.cost, $"the welcome gift of {dazid} Dazid does not cover {gift.reward.cost}");
        CloseModalsAbove(run, lobby.FirstRegModal);

        Click(run, gift.SceneObject);
        var panel = lobby.rewardsController!;
        // The panel must show this very reward: an open panel alone would not prove that the click
        // hit the right tile.
        Assert.True(run.RunUntil(() => panel.rewardInfoScreen!.ActiveInHierarchy && panel.currentReward == gift.reward), "the reward did not open");
        // Null counts the welcome modal as in the way too, although it was the wanted one a moment
        // ago.
        CloseModalsAbove(run, null);
        Click(run, panel.rewardInfoScreen!.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Claim").SceneObject);

        // Enter held down for half a second, then tapped three more times, while the claim is out
        for (var i = 0; i < 30; i++) Keys.Frame(f => f.KeyDown(Key.Enter));
        // The key is released before the taps, so each tap is a new press and not part of the
        // hold; the keypad's Enter is tried as well.
        Keys.Frame(f => f.KeyUp(Key.Enter)).Tap(Key.Enter).Tap(Key.Enter).Tap(Key.KeypadEnter);
        Assert.True(run.RunUntil(() => lobby.VoucherLoader!.ActiveInHierarchy && lobby.voucherController!.Shown is not null), "the voucher did not arrive");
        // Runs on after the voucher has arrived, so that a second claim sent late would still be
        // counted below.
        run.Frames(40);

        // Counts requests, not vouchers: a duplicate that the server turned down would still fail
        // here.
        Assert.Equal(1, counting.Count("ISSUE_VOUCHER"));
        Assert.True(run.RunUntil(() => lobby.CurrentUser!.voucherCount == 1));
        // Shows that the cost was taken once: from 100 dazid and a cost of 30, 70 must be left,
        // where a double claim would leave 40.
        Assert.Equal(dazid - gift.reward.cost, lobby.CurrentUser!.dazid);

        // the notice is a notice, not a spinner, and "Got it" closes it
        Assert.Null(lobby.VoucherLoader!.GetComponentInChildren<Spinner>());
        // Single throws unless the notice has exactly one button, so "Got it" is the only way on
        // that it offers.
        var gotIt = lobby.VoucherLoader.GetComponentsInChildren<Button>().Single();
        Assert.Equal("Got it", gotIt.SceneObject.GetComponentInChildren<Label>()!.Text);
        // The notice has to be the topmost overlay for the click below to land on its button.
        Assert.Same(lobby.VoucherLoader, ModalOverlay.Top!.SceneObject);
        Click(run, gotIt.SceneObject);
        Assert.False(lobby.VoucherLoader.ActiveSelf);

        var voucher = lobby.voucherController!;
        Assert.Equal(voucher.Shown!.voucherCode, voucher.codeText!.Text);
        // Four groups of four digits or capital letters joined by hyphens, 19 characters in all.
        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", voucher.codeText.Text);
        Assert.StartsWith("Valid until ", voucher.stateText!.Text);
        Assert.False(voucher.usedStamp!.ActiveSelf);
    }

    [Fact]
    public async Task Mute_survives_log_out_and_a_new_start_and_the_button_shows_it()
    {
        // The braces end the first run before the second begins, so the two never have the same
        // folder open at once.
        await using (var run = await AppRun.StartAsync(folder))
        {
            Register(run, "mia.mute@example.com");
            var lobby = AppRun.Find<LobbySceneManager>();
            run.Frames(10);
            CloseModalsAbove(run, null);
            // muteButton carries the sprite that is compared below, while the click goes to its
            // parent.
            Click(run, lobby.muteButton!.SceneObject.Parent!);
            Assert.True(SoundManager.Instance!.isMuted);
            Assert.Same(lobby.muteSprite, lobby.muteButton.Sprite);

            lobby.Logout();
            // Waits for the device sign-in as well as the scene, so that the login further down
            // starts from a finished log-out.
            Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.DeviceAuthenticated), "log-out did not reach the sign-in scene");
            run.Frames(3);
            var auth = AppRun.Find<AuthSceneManager>();
            Assert.True(SoundManager.Instance!.isMuted);
            // The flag and the listener's volume are checked apart: a flag that was kept but not
            // applied would leave the sound on.
            Assert.Equal(0, AudioListener.Volume);
            Assert.Same(auth.muteSprite, auth.muteButton!.Sprite);

            // sign in again for the next start
            auth.loginEmail!.Text = "mia.mute@example.com";
            auth.loginPassword!.Text = "Correct-Horse-9";
            auth.Login();
            Assert.True(run.RunUntil(() => run.Scene == "Lobby"));
        }

        await using (var again = await AppRun.StartAsync(folder))
        {
            // No form is filled in here: the sign-in at the end of the first run has to carry over
            // for the lobby to open by itself.
            Assert.True(again.RunUntil(() => again.Scene == "Lobby"), "the next start did not reach the lobby");
            WaitForLobby(again);
            var lobby = AppRun.Find<LobbySceneManager>();
            Assert.True(SoundManager.Instance!.isMuted);
            Assert.Equal(0, AudioListener.Volume);
            Assert.Same(lobby.muteSprite, lobby.muteButton!.Sprite);
        }
    }

    /// <summary>The app's real client, counting the events it is asked to send.</summary>
    private sealed class CountingClient(IBackendClient inner) : IBackendClient
    {
        /// <summary>
        /// Requests seen so far by event key; a key that was never sent reads as 0.
        /// </summary>
        private readonly Dictionary<string, int> counts = [];

        public int Count(string eventKey) => counts.GetValueOrDefault(eventKey);

        public bool Available => inner.Available;

        public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) => inner.AuthenticateDevice(scriptData, callback);

        public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) => inner.AuthenticateUser(userName, password, callback);

        /// <summary>
        /// Counts before passing the request on, so it is included even if the inner client throws
        /// or never calls back. A null key is replaced first, because a dictionary does not accept
        /// null as a key.
        /// </summary>
        public void SendEvent(EventRequest request, Action<EventResponse> callback)
        {
            var key = request.EventKey ?? "";
            counts[key] = counts.GetValueOrDefault(key) + 1;
            inner.SendEvent(request, callback);
        }

        public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) => inner.GooglePlayBuyGoods(signature, signedData, callback);

        public void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse> callback) =>
            inner.GooglePlayBuyGoods(signature, signedData, requestId, callback);

        public void Reconnect() => inner.Reconnect();
    }
}
