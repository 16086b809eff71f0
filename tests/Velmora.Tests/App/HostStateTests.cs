/*
 * Checks that what the app reaches through static names belongs to the current TestHost. A test
 * opens one host, puts or finds something through those names, then opens a second host nested in
 * the first and looks again. Disposing the inner host makes the outer one current once more, so
 * the assertions depend on where the using blocks begin and end. The theory draws its cases from a
 * table of put and read delegates; the facts cover live components, one-time occasions and the web
 * view factory.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine.WebView;
using Velmora.Scenes.Loading;
using Velmora.Scenes.Lobby;
using Velmora.Store;
using Velmora.Tests.Fakes;
using Velmora.Tests.GameView;
using Velmora.UI;

namespace Velmora.Tests.App;

/// <summary>The app's static names read and write the current host's state: another host never sees it.</summary>
public sealed class HostStateTests
{
    /// <summary>
    /// Has no equality of its own, so two pegs differ by reference and the theory can tell one
    /// host's from the other's.
    /// </summary>
    private sealed class Peg : IWheelHitSound
    {
        public void PlayHitSound() { }
    }

    // what a static name holds: a value is put in through the name and read back through it
    private static readonly Dictionary<string, (Func<object> put, Func<object?> read)> Names = new()
    {
        ["UserInfo.WheelSpinHTML"] = (() => UserInfo.WheelSpinHTML = "<p>wheel " + Guid.NewGuid() + "</p>", () => UserInfo.WheelSpinHTML),
        ["DotForSound.Wheel"] = (() => DotForSound.Wheel = new Peg(), () => DotForSound.Wheel),
        ["LobbyScene.CreateWebView"] = (() =>
        {
            // Captured so that each put makes a different delegate: a lambda that captures nothing
            // is cached, and both hosts would then hold equal values.
            var id = Guid.NewGuid();
            Func<IWebView> make = () => new FakeWebView { UnavailableReason = id.ToString() };
            LobbyScene.CreateWebView = make;
            return make;
        }, () => LobbyScene.CreateWebView),
        ["AppDataFolder.Current"] = (() =>
        {
            var folder = Path.Combine(Path.GetTempPath(), "velmora-host-" + Guid.NewGuid().ToString("N"));
            AppDataFolder.Use(folder);
            return folder;
        }, () => AppDataFolder.Current),
        ["AppSettings.Current"] = (() => AppSettings.Current = new AppSettings(), () => AppSettings.Current),
        ["BackendService.Client"] = (() => BackendService.Client = new FakeBackendClient(), () => BackendService.Client),
        ["Artwork.Logo"] = (Artwork.Logo, Artwork.Logo),
    };

    public static TheoryData<string> NameList => [.. Names.Keys];

    [Theory]
    [MemberData(nameof(NameList))]
    public void A_value_put_in_one_host_stays_there_and_another_host_does_not_see_it(string name)
    {
        var (put, read) = Names[name];
        using var first = new TestHost();
        // For Artwork.Logo put and read are the same call, so the first call must keep what it
        // returns for the next one.
        var mine = put();
        Assert.Equal(mine, read());
        using (new TestHost())
        {
            // Read before anything is put here: null or a default will do, as long as it is not
            // the outer host's value.
            Assert.NotEqual(mine, read());
            var theirs = put();
            Assert.NotEqual(mine, theirs);
            Assert.Equal(theirs, read());
        }
        Assert.Equal(mine, read());
    }

    [Fact]
    public void The_live_components_behind_the_instance_names_belong_to_their_host()
    {
        using var app = new AppFixture();
        app.Start();
        Assert.True(app.RunUntil(() => app.Shell is not null && DialogManager.Instance is not null && SoundManager.Instance is not null));
        var shell = app.Shell;
        using (new TestHost())
        {
            Assert.Null(GameUtility.GetAppManager());
            Assert.Null(DialogManager.Instance);
            Assert.Null(SoundManager.Instance);
            Assert.Null(LocationManager.Instance);
            Assert.Null(StoreManager.Instance);
            Assert.Null(LobbySceneManager.Instance);
        }
        Assert.Same(shell, GameUtility.GetAppManager());
        Assert.NotNull(DialogManager.Instance);
    }

    [Fact]
    public void A_one_time_occasion_is_first_once_per_host()
    {
        // One key serves both hosts, so only the host can change the answer: true, false, then
        // true in the inner host and false again outside.
        var occasion = new object();
        using var first = new TestHost();
        Assert.True(LobbyOccasions.FirstFor(occasion));
        Assert.False(LobbyOccasions.FirstFor(occasion));
        using (new TestHost()) Assert.True(LobbyOccasions.FirstFor(occasion));
        Assert.False(LobbyOccasions.FirstFor(occasion));
    }

    [Fact]
    public void A_test_host_builds_lobbies_without_a_browser()
    {
        using var app = new AppFixture();
        Assert.IsType<FakeWebView>(LobbyScene.CreateWebView());
    }
}
