using Velmora.Backend;
using Velmora.Engine;
using Velmora.Scenes.SignIn;

namespace Velmora.Tests.SignIn;

/// <summary>Escape in the real sign-in scene: back one view at a time, the top modal first; Enter never.</summary>
public sealed class SignInBackKeyTests : IDisposable
{
    private readonly SignInFixture f = new();

    public void Dispose() => f.Dispose();

    private static ScriptedInputSource Keys => (ScriptedInputSource)Input.Source!;

    private void Tap(Key key)
    {
        Keys.Tap(key);
        f.App.Step();
        f.App.Step();
    }

    private int Shown => Array.FindIndex(f.Manager.views, v => v is { ActiveSelf: true });

    [Fact]
    public void Escape_goes_back_a_view_at_a_time_after_closing_the_top_modal()
    {
        Assert.True(f.App.RunUntil(() => f.App.Scene == "AuthScene" && BackendService.DeviceAuthenticated));
        f.App.Step();
        var start = Shown;
        f.Manager.NavigateNewRegister();
        f.App.Step();
        Assert.Equal(AuthSceneManager.ClubListView, Shown);
        f.Manager.NavigateNewMemberForm(); // opens the thanks modal over the clubs
        f.App.Step();

        Tap(Key.Enter);
        Assert.True(f.Manager.NewMemberThanksModal!.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(f.Manager.NewMemberThanksModal.ActiveSelf);
        Assert.Equal(AuthSceneManager.ClubListView, Shown);
        Tap(Key.Escape);
        Assert.Equal(start, Shown);
        Tap(Key.Escape); // nothing behind the first view
        Assert.Equal(start, Shown);
    }
}
