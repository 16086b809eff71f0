/*
 * Switches the fake backend off and on under a real lobby and checks what the player sees and how
 * often the lobby reloads. Each test takes a count of lobby or loading scene runs as a baseline
 * before the failure, then compares it after stepping, so the checks hold whatever the fixture's
 * own start-up added. A short outage, a longer one, a failed request and a lost session each have
 * their own expected outcome.
 */
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.Lobby;

/// <summary>The lobby while the backend is out of reach: one banner, no dialogs, one refresh when it is back.</summary>
public sealed class ConnectionBannerTests : IDisposable
{
    private readonly LobbyFixture f = new();

    public void Dispose() => f.Dispose();

    private ConnectionBanner Banner => f.Lobby.GetComponent<ConnectionBanner>()!;

    [Fact]
    public void A_lost_connection_shows_one_banner_no_dialog_and_refreshes_the_lobby_once_when_it_is_back()
    {
        f.AnswerAll();
        f.Lobby.HideIntroModal();
        var runs = f.Lobby.InitRuns;

        // The outage lasts 0.5 at the first check and 1.5 at the second, so the banner's delay
        // must lie between the two.
        f.Backend.Available = false;
        f.Step(0.5f);
        Assert.False(Banner.Showing); // a blip shows nothing
        f.Step(1f);
        Assert.True(Banner.Showing);
        Assert.Equal("Reconnecting\u2026", Banner.banner!.Find("Text")!.GetComponent<Velmora.Engine.UI.Label>()!.Text);
        Assert.False(f.Dialog.IsOpen);
        f.App.Frames(100);
        // No refresh may run while the backend is still away.
        Assert.Equal(runs, f.Lobby.InitRuns);

        f.Backend.Available = true;
        f.Step();
        f.Step();
        Assert.False(Banner.Showing);
        Assert.Equal(1, Banner.Refreshes);
        Assert.Equal(runs + 1, f.Lobby.InitRuns);
        Assert.False(f.Lobby.IntroModal!.ActiveSelf); // the welcome modal does not come back with the refresh
        // Counts the banner among its siblings, so 1 means that the outage did not add a second
        // one.
        Assert.Equal(1, Banner.banner!.Parent!.Children.Count(c => c.Name == "ConnectionBanner"));
    }

    /// <summary>
    /// Each code runs as its own case of the theory below.
    /// </summary>
    public static TheoryData<string> TransportFailures => new() { ErrorShapes.Timeout, ErrorShapes.ConnectionLost, ErrorShapes.NotConnected };

    [Theory, MemberData(nameof(TransportFailures))]
    public void A_game_list_that_fails_in_transport_opens_no_dialog_and_does_not_restart_the_lobby(string code)
    {
        f.Lobby.HideIntroModal();
        var runs = f.Lobby.InitRuns;
        f.AnswerError("GET_GAMES", Replies.EventError(ErrorShapes.MessageFor(code), code));
        f.Step();
        Assert.False(f.Dialog.IsOpen);
        Assert.Equal(runs, f.Lobby.InitRuns);
    }

    [Fact]
    public void A_return_without_the_players_session_goes_back_through_start_up_instead_of_refreshing()
    {
        f.AnswerAll();
        var builds = f.App.LoadingSceneBuilds;
        f.Backend.Available = false;
        // One step of 1.5 is already past the delay that the first test brackets.
        f.Step(1.5f);
        // The session is dropped before the backend returns, so the reconnect already finds it
        // missing.
        f.Backend.PlayerSessionActive = false;
        f.Backend.Available = true;
        f.Step();
        f.Step();
        Assert.Equal(builds + 1, f.App.LoadingSceneBuilds);
        Assert.True(f.App.Logged(Velmora.Engine.LogKind.Warning, "The player's session was not restored after the reconnect; signing in again"));
    }
}
