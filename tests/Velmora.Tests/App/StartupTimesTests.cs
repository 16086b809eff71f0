/*
 * Checks the order in which StartupTimes marks its phases while a headless host steps from an
 * empty loading scene to an empty sign-in scene. Watch starts before the first frame, and the quit
 * is requested only once the sign-in screen has been drawn.
 */
using Velmora.Engine;

namespace Velmora.Tests.App;

public sealed class StartupTimesTests
{
    private static List<string> Marked() => StartupTimes.Phases().Select(p => p.Name).ToList();

    [Fact]
    public void The_sign_in_screen_counts_as_drawn_by_the_frame_after_the_one_that_loaded_it()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("LoadingScene", _ => { });
        host.Scenes.Register("AuthScene", _ => { });
        host.Scenes.LoadSceneNow("LoadingScene");
        StartupTimes.Watch(host, quitWhenSignInShows: true);

        host.Step();
        Assert.Contains("first-frame", Marked());

        // a scene load runs at the end of the frame, after that frame was drawn
        host.Scenes.LoadScene("AuthScene");
        host.Step();
        Assert.Equal("AuthScene", host.Scenes.ActiveSceneName);
        Assert.Contains("sign-in-built", Marked());
        Assert.DoesNotContain("sign-in", Marked());
        Assert.False(host.QuitRequested);

        host.Step();
        var phases = Marked();
        // A missing "sign-in" would give -1 and fail the second comparison, so this checks
        // presence as well as order.
        Assert.True(phases.IndexOf("first-frame") < phases.IndexOf("sign-in-built") && phases.IndexOf("sign-in-built") <= phases.IndexOf("sign-in"));
        Assert.True(host.QuitRequested);
    }
}
