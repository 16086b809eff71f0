using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Tests.Lobby;

/// <summary>A first start opens the welcome and the welcome gift together: the player sees one at a time.</summary>
public sealed class StartModalTests
{
    /// <summary>The texts drawn in the last frame that can be seen.</summary>
    private static List<string> Seen() =>
        [.. ((HeadlessRenderer)UiSystem.Current!.Renderer).LastFrame.Where(c => c.Kind == DrawKind.Text && c.Color.A > 0).Select(c => c.Text!)];

    [Fact]
    public async Task The_welcome_gift_waits_unseen_under_the_welcome_and_shows_once_it_is_closed()
    {
        await using var l = await ServerLobby.StartAsync();
        await l.SignUpAndOpenLobbyAsync(firstRegistration: true);
        var m = l.Lobby;
        Assert.True(m.IntroModal!.ActiveSelf);
        Assert.True(m.FirstRegModal!.ActiveSelf);
        l.App.Step();
        Assert.Contains("Welcome to Velmora", Seen());
        Assert.DoesNotContain("Welcome gift", Seen());

        l.Click(m.IntroModal.Find("background/Buttons/Play")!);
        Assert.False(m.IntroModal.ActiveSelf);
        Assert.Contains("Welcome gift", Seen());
        Assert.DoesNotContain("Welcome to Velmora", Seen());
    }
}
