using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.SignIn;

/// <summary>Outlines the empty fields of a form in the error colour when it is sent; typing clears the mark.</summary>
public sealed class RequiredFields : Component
{
    public InputField[] fields = [];

    protected override void Awake()
    {
        foreach (var field in fields)
            field.OnValueChanged.AddListener(_ => field.HasError = false);
    }

    public void Mark()
    {
        foreach (var field in fields) field.HasError = field.Text.Length == 0;
    }
}

/// <summary>Names the club picked on the club list above a registration form.</summary>
public sealed class SelectedClubLabel : Component
{
    public AuthSceneManager? manager;
    private Label? label;
    private int shown = -1;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (manager is null || label is null || shown == manager.selectedClub) return;
        shown = manager.selectedClub;
        label.Text = BackendService.clubDict.TryGetValue(shown, out var club) && club.name is { } name ? "Club: " + name : "";
    }
}

/// <summary>Shows the dialog's message, the alternative button and its caption while the dialog is open.</summary>
public sealed class DialogLook : Component
{
    public DialogManager? dialog;
    public Label? text;
    public SceneObject? alternative;
    public SceneObject? close;

    public static void Wire(DialogManager dialog, SceneObject panel, Label text, SceneObject alternative, SceneObject close)
    {
        dialog.dialog = panel;
        panel.AddComponent(new DialogLook { dialog = dialog, text = text, alternative = alternative, close = close });
    }

    protected override void LateUpdate()
    {
        if (dialog is null) return;
        if (text is not null && text.Text != dialog.Message) text.Text = dialog.Message;
        var withAlternative = dialog.AlternativeShown;
        if (alternative is not null)
        {
            if (alternative.ActiveSelf != withAlternative) alternative.SetActive(withAlternative);
            if (alternative.Find("Text")?.GetComponent<Label>() is { } caption && caption.Text != dialog.AlternativeCaption)
                caption.Text = dialog.AlternativeCaption;
        }
        if (close?.GetComponent<RectTransform>() is { } rect)
        {
            var x = withAlternative ? 180f : 0f;
            if (rect.AnchoredPosition.X != x) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
    }
}
