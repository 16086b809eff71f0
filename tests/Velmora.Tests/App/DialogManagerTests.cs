/*
 * Checks DialogManager, which shows one message in a panel with a close callback and an optional
 * alternative button. The constructor builds the objects by hand, attaches the manager and steps
 * the app once so that it starts. Tests then call Open, AlternativeAction and Close directly, with
 * no frame in between, so each effect has to be immediate. Callbacks write their names into calls,
 * which shows their order and how often they ran.
 */
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.App;

public sealed class DialogManagerTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly DialogManager dialog;
    private readonly SceneObject panel;
    private readonly Label text;
    private readonly Button alternative;
    private readonly Label caption;
    private readonly List<string> calls = [];

    public DialogManagerTests()
    {
        var root = new SceneObject("Dialogs");
        panel = new SceneObject("dialog", root);
        // The panel starts hidden. The manager sits on the root instead, so hiding the panel does
        // not deactivate the manager's own object.
        panel.SetActive(false);
        text = new SceneObject("text", panel).AddComponent<Label>();
        var altObject = new SceneObject("alternative", panel);
        alternative = altObject.AddComponent<Button>();
        // The caption is not handed to the manager, which has to find it below the button;
        // The_widgets_follow_the_dialog relies on that.
        caption = new SceneObject("caption", altObject).AddComponent<Label>();
        dialog = root.AddComponent<DialogManager>(d =>
        {
            d.dialog = panel;
            d.dialogText = text;
            d.alternativeButton = alternative;
        });
        app.Host.World.AddRoot(root);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_started_dialog_is_the_instance_and_hides_its_alternative_button()
    {
        Assert.Same(dialog, DialogManager.Instance);
        // The constructor never switched this button off, so its state comes from the manager's
        // start.
        Assert.False(alternative.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_widgets_follow_the_dialog()
    {
        dialog.Open("Guests cannot do that", "Register Now", () => { });
        Assert.Equal("Guests cannot do that", text.Text);
        Assert.Equal("Register Now", caption.Text);
        Assert.True(alternative.SceneObject.ActiveSelf);
        dialog.Close();
        Assert.Equal("", text.Text);
        // ActiveSelf is the button's own flag, so it must be cleared itself and not merely be
        // hidden along with the panel.
        Assert.False(alternative.SceneObject.ActiveSelf);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Open_shows_the_message_and_Close_hides_and_clears()
    {
        dialog.Open("Hello");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Hello", dialog.Message);
        Assert.False(dialog.AlternativeShown);
        dialog.Close();
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", dialog.Message);
    }

    [Fact]
    public void The_alternative_action_runs_before_the_close_callback_and_each_runs_once()
    {
        dialog.Open("Guests cannot do that", () => calls.Add("close"), "Register Now", () => calls.Add("alternative"));
        Assert.True(dialog.AlternativeShown);
        Assert.Equal("Register Now", dialog.AlternativeCaption);
        // Runs the alternative callback and then closes, which runs the close callback. Both are
        // dropped once used, so the two further calls below add nothing.
        dialog.AlternativeAction();
        Assert.Equal(["alternative", "close"], calls);
        dialog.Close();
        dialog.AlternativeAction();
        Assert.Equal(["alternative", "close"], calls);
        Assert.False(dialog.AlternativeShown);
    }

    [Fact]
    public void A_plain_open_keeps_the_close_callback_set_before()
    {
        dialog.Open("first", () => calls.Add("close"));
        // This overload replaces the message but leaves the close callback, so the one from the
        // first Open runs when the second message is closed.
        dialog.Open("second");
        Assert.Equal("second", dialog.Message);
        dialog.Close();
        Assert.Equal(["close"], calls);
    }

    [Fact]
    public void Closing_after_an_alternative_open_never_runs_the_alternative()
    {
        dialog.Open("text", "Register Now", () => calls.Add("alternative"));
        // Close discards the alternative callback without running it.
        dialog.Close();
        Assert.Empty(calls);
        Assert.False(dialog.AlternativeShown);
        Assert.Null(dialog.AlternativeCallback);
    }

    [Fact]
    public void A_close_callback_that_opens_the_dialog_again_is_closed_by_the_rest_of_the_same_close()
    {
        dialog.Open("first", () =>
        {
            calls.Add("close");
            dialog.Open("reopened", () => calls.Add("inner"));
        });
        // Close runs the callback first and hides and clears afterwards. The message "reopened" is
        // therefore wiped again, and the "inner" callback is dropped without having run.
        dialog.Close();
        Assert.Equal(["close"], calls);
        Assert.Equal("", dialog.Message);
        Assert.False(panel.ActiveSelf);
        Assert.Null(dialog.OnCloseCallback);
    }

    [Fact]
    public void Closing_a_closed_dialog_only_hides_and_clears()
    {
        // The dialog has not been opened in this test, so both calls meet a closed one.
        dialog.Close();
        dialog.Close();
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", dialog.Message);
    }
}
