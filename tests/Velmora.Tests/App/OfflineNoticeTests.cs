/*
 * Runs the loading and sign-in scenes' own Build methods against a backend that is away or answers
 * with a timeout, and checks when the notice shows, what a retry sends and when the notice hides.
 * The constructor installs a headless screen with scripted input and registers the scenes before a
 * test calls Start. One test taps the button by its screen position; the other calls Retry itself.
 */
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Loading;
using Velmora.Tests.Fakes;
using Zelt.Protocol;

namespace Velmora.Tests.App;

/// <summary>The real loading screen while the backend cannot be reached.</summary>
public sealed class OfflineNoticeTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly ScriptedInputSource input = new();

    public OfflineNoticeTests()
    {
        UiSystem.Install(app.Host, new HeadlessRenderer(1920, 1080), input);
        app.Host.Scenes.Register("LoadingScene", LoadingScene.Build);
        // without a saved sign-in start-up goes on to the sign-in scene at once; it carries the notice too
        app.Host.Scenes.Register("AuthScene", Velmora.Scenes.SignIn.AuthScene.Build);
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Looked up on each use because the scene may have changed; it throws when there is none, so a
    /// check that the notice is hidden cannot pass on a missing one.
    /// </summary>
    private static OfflineNotice Notice => Component.FindObjectOfType<OfflineNotice>() ?? throw new InvalidOperationException("no offline notice");

    [Fact]
    public void An_unreachable_backend_is_told_within_ten_seconds_with_retry_and_the_app_goes_on_when_it_is_back()
    {
        app.Backend.Available = false;
        app.Start();
        app.Frames(40); // 4 s
        Assert.False(Notice.Showing);
        app.Frames(60); // 10 s in all
        Assert.True(Notice.Showing);
        Assert.Equal(OfflineNotice.Title, Notice.title!.Text);
        Assert.Empty(app.Backend.OfKind("device"));

        // the player taps Retry on screen
        var retry = Notice.retryButton!;
        // The input takes screen positions, so the button's canvas rectangle is converted first
        // and its centre is tapped.
        var r = retry.GetComponentInParent<Canvas>()!.CanvasToScreen(retry.GetComponent<RectTransform>()!.WorldRect);
        input.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        while (input.QueuedFrames > 0) app.Step();
        Assert.Equal(1, app.Backend.Reconnects);
        Assert.Equal("Trying again\u2026", Notice.status!.Text);

        app.Backend.Available = true;
        Assert.True(app.RunUntil(() => app.Scene == "AuthScene" && BackendService.DeviceAuthenticated));
        Assert.Single(app.Backend.OfKind("device"));
        // One more frame lets the notice act on the device sign-in that has just succeeded.
        app.Step();
        Assert.False(Notice.Showing);
    }

    [Fact]
    public void A_saved_sign_in_that_cannot_reach_the_backend_shows_the_notice_and_retry_sends_it_again_at_once()
    {
        Velmora.Engine.Storage.Prefs.SetString(Velmora.UI.NewBehaviourScript.VersionKey, Platform.Version); // not a new install
        AppFixture.SaveCredential("ann", "pass");
        var attempts = 0;
        app.Backend.UserAnswer = r =>
        {
            attempts++;
            return new AuthenticationRequest().CreateErrorReply(r.Json["requestId"]?.GetValue<string>(),
                ErrorShapes.ClientError(FrameTags.AuthenticationRequest, "timeout", ErrorShapes.Timeout)).ToJsonString();
        };
        app.Start();
        Assert.True(app.RunUntil(() => Component.FindObjectOfType<OfflineNotice>()?.Showing == true, 200));
        Assert.Equal("LoadingScene", app.Scene);
        // The app also retries by itself before the notice shows, so the count is compared with
        // this value and not with a fixed number.
        var before = attempts;

        Notice.Retry();
        app.Frames(2);
        Assert.Equal(before + 1, attempts);
        // A timeout is no refusal, so the saved password must survive.
        Assert.Equal("pass", Velmora.Engine.Storage.Credentials.GetString("UserPass"));
    }
}
