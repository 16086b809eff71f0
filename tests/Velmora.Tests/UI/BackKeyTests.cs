/*
 * Checks the two-step back key: a first Escape shows a notice and opens a five-second window, and
 * a second Escape inside it quits the app. Keys go in through a scripted input source and quits
 * are counted by a fake process, so the tests read the outcome from the button's flag, the notice,
 * the log and the fake. The helpers move time on in frames of half a second. The last test covers
 * a separate component that sends the app to the background on the same key.
 */
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Tests.Fakes;
using Velmora.UI;

namespace Velmora.Tests.UI;

public sealed class BackKeyTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly ScriptedInputSource input = new();
    private readonly FakeAppProcess process = new();
    private readonly SceneObject notice;
    private readonly BackButton back;

    public BackKeyTests()
    {
        app.Host.AddSystem(new InputSystem(input));
        Platform.Process = process;
        var holder = new SceneObject("BackButton");
        notice = new SceneObject("notice", holder);
        // Hidden before the button is added, so a notice found active later was turned on by the
        // button.
        notice.SetActive(false);
        back = holder.AddComponent<BackButton>(b => b.quitobject = notice);
        app.Host.World.AddRoot(holder);
        app.Step();
    }

    public void Dispose()
    {
        // Input.Source is static and would otherwise carry this test's keys over into the next
        // one.
        Input.Source = null;
        app.Dispose();
    }

    private void Press(Key key)
    {
        input.Tap(key);
        // Two frames of 0.5 s follow the tap, so a press itself uses up one second of the
        // five-second window.
        app.Frames(2, 0.5f);
    }

    private void Wait(float seconds) => app.Frames((int)Math.Round(seconds / 0.5f), 0.5f);

    [Fact]
    public void Back_twice_within_five_seconds_ends_the_app()
    {
        Press(Key.Escape);
        Assert.True(back.clickedBefore);
        Assert.True(notice.ActiveSelf);
        Assert.True(app.Logged("Back Button pressed for the first time"));
        Assert.Equal(0, process.Quits);
        Wait(3);
        Press(Key.Escape); // about 4 s after the first press
        Assert.Equal(1, process.Quits);
        Assert.True(app.Logged("Back Button pressed for the second time. EXITING....."));
        Assert.True(back.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Enter_is_never_a_back_press()
    {
        Press(Key.Enter);
        Assert.False(back.clickedBefore);
        Assert.False(notice.ActiveSelf);
        Press(Key.Escape);
        Assert.True(back.clickedBefore);
        Press(Key.Enter);
        // With one second for each press, 7 s have passed since Escape, so the window has closed;
        // the Enter inside it did not count as the second press.
        Wait(5);
        Assert.Equal(0, process.Quits);
        Assert.False(back.clickedBefore);
        Assert.False(notice.ActiveSelf);
        Assert.True(app.Logged("Timer finished...Back Button was NOT pressed for the second time within: '5' seconds"));
    }

    [Fact]
    public void After_the_window_closes_a_new_first_press_opens_it_again()
    {
        Press(Key.Escape);
        Wait(6);
        Assert.False(back.clickedBefore);
        Press(Key.Escape);
        Assert.True(back.clickedBefore);
        Assert.Equal(0, process.Quits);
        Assert.Equal(2, app.Texts.Count(t => t == "Back Button pressed for the first time"));
    }

    [Fact]
    public void The_suspend_component_sends_the_app_to_the_background_on_back()
    {
        var holder = new SceneObject("Suspend");
        holder.AddComponent<AndroidSuspendonBackButton>();
        app.Host.World.AddRoot(holder);
        app.Step();
        Press(Key.Enter);
        Assert.Equal(0, process.Backgrounded);
        Press(Key.Escape);
        Assert.Equal(1, process.Backgrounded);
    }
}
