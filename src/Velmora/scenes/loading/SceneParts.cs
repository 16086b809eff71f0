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
        var text = Ui.Text("dialogText", "", Theme.Subheading, Theme.Text, align: TextAnchor.MiddleCenter, wrap: true).At(Anchors.Top, 0, -60).Size(740, 210);
        var alternative = Ui.PurpleButton("alternativeButton", "", d.AlternativeAction).At(Anchors.Bottom, -180, 48).Size(320, 80).Hidden();
        var close = Ui.GoldButton("Close", "OK", d.Close).At(Anchors.Bottom, 0, 48).Size(320, 80);
        var panel = Ui.Overlay("dialog",
            Ui.Card("background").At(Anchors.Center).Size(860, 440).With(text, alternative, close)).Hidden();
        DialogLook.Wire(d, panel, text.Get<Label>(), alternative, close);
        return panel;
    }
}
