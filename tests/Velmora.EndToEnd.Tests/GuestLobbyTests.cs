using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Gameplay;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Velmora.Testing;
using Zelt.Protocol;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A guest's lobby against the embedded server, entered with the sign-in scene's guest control: it asks
/// only for what a signed-in device may see, so nothing it sends is refused and its log stays clean; the
/// controls kept for members offer registration and send nothing.
/// </summary>
public sealed class GuestLobbyTests : AppDataFolderTests
{
    /// <summary>What a device without a player may ask the server for.</summary>
    private static readonly string[] DeviceEvents = ["GET_GAMES", "GET_JACKPOTS", "GET_EVENTS"];

    /// <summary>Lines that mean a request was refused or a player's reply was missing.</summary>
    private static readonly string[] RefusalLines =
        ["NOT_AUTHENTICATED", "Please sign in first", "INVALID PLAYER DETAILS RETURNED", "No wheel spin url", "Leaderboards could not be loaded", " failed: "];

    [Fact]
    public async Task A_guest_lobby_fills_from_device_requests_only_and_its_refresh_keeps_the_log_clean()
    {
        var lines = new List<LogMessage>();
        void Sink(LogMessage m) { lock (lines) lines.Add(m); }
        await using var run = await AppRun.StartAsync(folder);
        Log.AddSink(Sink);
        try
        {
            var sent = EnterAsGuest(run);
            var lobby = LobbySceneManager.Instance!;
            WaitForRefresh(run, lobby, null);

            Assert.Equal("Hi, Guest", lobby.firstNameText!.Text);
            Assert.False(lobby.clubNameText!.SceneObject.ActiveSelf);
            // the games, jackpots and events the server sent are on screen
            Assert.NotEmpty(lobby.funAllContainer!.GetComponentsInChildren<GameCard>());
            Assert.NotEmpty(lobby.jackpotAmounts);
            Assert.True(run.RunUntil(() => sent.Keys.Contains("GET_EVENTS")), "the events were not asked for");

            // the account screen's refresh runs the whole chain again
            run.Click(RailEntry(lobby, "Account"));
            var first = lobby.DailyBonusRoutine;
            run.Click(Visible(lobby, "Refresh"));
            WaitForRefresh(run, lobby, first);
            Assert.Equal(2, lobby.InitRuns);
            Assert.Equal("Hi, Guest", lobby.firstNameText.Text);

            Assert.All(sent.Replies, r => Assert.True(r.Error is null, r.Key + " was refused: " + r.Error));
            Assert.Subset(DeviceEvents.ToHashSet(), sent.Keys.ToHashSet());
            Assert.Equal(2, sent.Keys.Count(k => k == "GET_EVENTS"));
            List<LogMessage> logged;
            lock (lines) logged = [.. lines];
            Assert.DoesNotContain(logged, m => m.Kind == LogKind.Error);
            foreach (var refusal in RefusalLines)
                Assert.DoesNotContain(logged, m => m.Text.Contains(refusal, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    /// <summary>Each control kept for members: where it is reached from, and its name.</summary>
    private static readonly string[] MembersControls =
        ["Rail/Rewards", "Rail/Leaders", "Rail/Shop", "Header/WheelButton", "Header/TopUp", "Account/Redeem", "Account/Invite", "Account/Delete", "Club/Tab" + LobbyScene.VouchersTab, "Intro/Play"];

    [Fact]
    public async Task Every_members_control_pressed_by_a_guest_opens_the_register_dialog_stays_put_and_sends_nothing_and_Register_Now_leaves_guest_mode()
    {
        await using var run = await AppRun.StartAsync(folder);
        var sent = EnterAsGuest(run);
        var lobby = LobbySceneManager.Instance!;
        WaitForRefresh(run, lobby, null);
        var dialog = DialogManager.Instance!;

        foreach (var place in MembersControls)
        {
            var (where, name) = (place.Split('/')[0], place.Split('/')[1]);
            SceneObject control;
            switch (where)
            {
                case "Account" or "Club":
                    run.Click(RailEntry(lobby, "Account"));
                    control = Visible(lobby, name);
                    break;
                case "Intro":
                    run.Click(RailEntry(lobby, "Games"));
                    run.Click(lobby.SceneObject.Root.GetComponentsInChildren<GameCard>(includeInactive: false)[0].SceneObject);
                    Assert.True(lobby.gamesController!.gameIntroScreen!.ActiveInHierarchy, "the game's intro did not open");
                    control = Visible(lobby, name);
                    break;
                case "Rail":
                    control = RailEntry(lobby, name);
                    break;
                default:
                    control = Visible(lobby, name);
                    break;
            }
            var shown = ShownScreens(lobby);
            var before = sent.Keys.Count;

            run.Click(control);
            run.Frames(3);

            Assert.True(dialog.IsOpen, place + " did not open the register dialog");
            Assert.Equal(LobbySceneManager.GuestRegisterText, dialog.Message);
            Assert.Equal(LobbySceneManager.GuestRegisterButton, dialog.AlternativeCaption);
            Assert.Equal(shown, ShownScreens(lobby));
            Assert.True(sent.Keys.Count == before, place + " sent " + string.Join(", ", sent.Keys.Skip(before)));
            dialog.Close();
            run.Frames(2);
            if (where == "Intro") lobby.gamesController!.CloseGameIntro();
        }

        // "Register Now" drops the guest state and goes back to the start
        run.Click(RailEntry(lobby, "Shop"));
        Assert.True(dialog.IsOpen);
        run.Click(dialog.alternativeButton!.SceneObject);
        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.DeviceAuthenticated), "Register Now did not go back to the sign-in scene");
        Assert.False(BackendService.IsGuest);
    }

    /// <summary>Presses the sign-in scene's guest control with the app's client recording what it sends from then on.</summary>
    private static RecordingBackendClient EnterAsGuest(AppRun run)
    {
        Assert.True(run.RunUntil(() => run.Scene == "AuthScene" && BackendService.clubs.Count > 0), "the sign-in scene did not open");
        run.Frames(2);
        var sent = new RecordingBackendClient(BackendService.Client);
        BackendService.Client = sent;
        var auth = AppRun.Find<AuthSceneManager>();
        run.Click(auth.SceneObject.Root.GetComponentsInChildren<Button>(includeInactive: false).Single(b => b.SceneObject.Name == "Guest").SceneObject);
        Assert.True(run.RunUntil(() => run.Scene == "Lobby" && LobbySceneManager.Instance is { InitRuns: > 0 }), "the guest control did not open the lobby");
        Assert.True(BackendService.IsGuest);
        return sent;
    }

    /// <summary>Waits for the refresh chain's end (the daily-bonus timer starts there), the warm-up page's close and the replies.</summary>
    private static void WaitForRefresh(AppRun run, LobbySceneManager lobby, FrameRoutine? previous)
    {
        Assert.True(run.RunUntil(() => lobby.DailyBonusRoutine is { } r && !ReferenceEquals(r, previous)), "the refresh chain did not finish");
        Assert.True(run.RunUntil(() => Component.FindObjectOfType<GameView>() is not { IsWarmingUp: true }), "the warm-up page did not close");
        var recorder = (RecordingBackendClient)BackendService.Client;
        Assert.True(run.RunUntil(() => recorder.Pending == 0 && lobby.funAllContainer!.GetComponentsInChildren<GameCard>().Count > 0), "the lobby's replies did not arrive");
        run.Frames(10);
        // the first start's welcome overlays are not what these tests press
        lobby.HideIntroModal();
        foreach (var o in new[] { lobby.IntroModal02, lobby.IntroModal03, lobby.FirstRegModal, lobby.NewdailybonusModal, lobby.FirstNewsModal })
            o?.SetActive(false);
        run.Frames(2);
    }

    private static SceneObject RailEntry(LobbySceneManager lobby, string name) =>
        lobby.SceneObject.Root.Find("Rail/Entries/" + name) ?? throw new InvalidOperationException("no rail entry " + name);

    /// <summary>The one control of the name shown now.</summary>
    private static SceneObject Visible(LobbySceneManager lobby, string name) =>
        lobby.SceneObject.Root.GetComponentsInChildren<Button>(includeInactive: false).Select(b => b.SceneObject).Where(o => o.Name == name).ToList() switch
        {
            [var one] => one,
            var many => throw new InvalidOperationException($"{many.Count} controls named {name} are shown"),
        };

    private static string ShownScreens(LobbySceneManager lobby) =>
        string.Join(",", lobby.screens.Select(s => s.ActiveSelf ? s.Name + ":" + (s.GetComponentInChildren<Velmora.UI.TabRouting>(true)?.currentIndex ?? -1) : "-"));
}
