/*
 * Drives a real lobby through the test fixture, with a fake process behind it, and checks what
 * Escape and Enter do in each state. xUnit builds a new instance for each test, so the constructor
 * first brings the lobby to a settled state with its intro modal closed. The tests then send keys
 * and clicks through helpers that also step the app, and Dispose tears the fixture down.
 */
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.Lobby;

/// <summary>Escape in the real lobby: top modal, then panel, then the screen before, then the quit dialog.</summary>
public sealed class BackKeyRouterTests : IDisposable
{
    private readonly LobbyFixture f = new();
    private readonly FakeAppProcess process = new();

    public BackKeyRouterTests()
    {
        // Replaces the shared static hook, so that a quit request is counted in Quits.
        Platform.Process = process;
        f.AnswerAll();
        // Left open, this modal would be the top one and take the first Escape.
        f.Lobby.IntroModal?.SetActive(false);
        f.Step();
    }

    public void Dispose() => f.Dispose();

    private void Tap(Key key)
    {
        f.Input.Tap(key);
        f.Step();
        f.Step();
    }

    private void Click(SceneObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>()!;
        // The click is given in screen coordinates, so the canvas rectangle is converted before
        // its centre is taken.
        var r = canvas.CanvasToScreen(o.Rect().WorldRect);
        f.Input.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Step();
        f.Step();
        f.Step();
    }

    private bool On(int screen) => f.Lobby.screens[screen].ActiveSelf;

    [Fact]
    public void Escape_closes_the_top_modal_then_goes_back_a_screen_then_asks_to_quit_and_Enter_does_none_of_it()
    {
        // the shop, through the rail's button
        Click(f.Lobby.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.Find("Rail")!.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name.Contains("Shop")).SceneObject);
        Assert.True(On(LobbyScene.ClubScreen));
        f.Lobby.ShowShareModal();
        f.Step();

        Tap(Key.Enter);
        Assert.True(f.Lobby.ShareModal!.ActiveSelf);
        Assert.True(On(LobbyScene.ClubScreen));

        Tap(Key.Escape);
        Assert.False(f.Lobby.ShareModal.ActiveSelf);
        Assert.True(On(LobbyScene.ClubScreen)); // the modal went, the screen stayed

        Tap(Key.Escape);
        Assert.True(On(LobbyScene.GamesScreen));
        Assert.False(f.Lobby.quitobject!.ActiveSelf);

        Tap(Key.Escape);
        Assert.True(f.Lobby.quitobject.ActiveSelf);
        Tap(Key.Enter);
        // Enter with the quit dialog up must not confirm it.
        Assert.Equal(0, process.Quits);
        Tap(Key.Escape); // "Stay"
        Assert.False(f.Lobby.quitobject.ActiveSelf);
        Assert.Equal(0, process.Quits);
    }

    [Fact]
    public void A_loading_overlay_is_not_dismissed_and_holds_the_key()
    {
        // With nothing open Escape would raise the quit dialog, so its absence below shows that
        // the overlay held the key.
        f.Lobby.settingsLoading!.SetActive(true);
        f.Step();
        Tap(Key.Escape);
        Assert.True(f.Lobby.settingsLoading.ActiveSelf);
        Assert.False(f.Lobby.quitobject!.ActiveSelf);
    }
}
