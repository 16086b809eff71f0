using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.SignIn;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Loading;

/// <summary>Pieces every scene carries.</summary>
public static class SceneParts
{
    /// <summary>The message dialog: a dimmer over everything with a card, the message, the alternative button and "OK"; no title strip.</summary>
    public static SceneObject MessageDialog(out DialogManager manager)
    {
        var d = new DialogManager();
        manager = d;
        // the card grows with a long message; a hidden second button leaves "OK" centred
        var text = Ui.Text("dialogText", "", Theme.Subheading, Theme.Text, align: TextAnchor.MiddleCenter, wrap: true).Layout(flexibleWidth: 1, flexibleHeight: 1, minHeight: 96);
        var alternative = Ui.PurpleButton("alternativeButton", "", d.AlternativeAction).Layout(320, 80).Hidden();
        var close = Ui.GoldButton("Close", "OK", d.Close).Layout(320, 80);
        var card = Ui.Card("background").Add<VerticalLayoutGroup>(g =>
            {
                g.Padding = new RectOffset(60, 60, 60, 48);
                g.Spacing = 36;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
            })
            .With(text, Ui.HBox("Buttons", 40, TextAnchor.MiddleCenter, null, alternative, close).Layout(preferredHeight: 80))
            .Layout(860, minHeight: 340);
        var panel = Ui.CentredOverlay("dialog", card).Hidden();
        DialogLook.Wire(d, panel, text.Get<Label>(), alternative);
        return panel;
    }
}
