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

/// <summary>Moves the dialog's close button aside while the alternative button shows next to it.</summary>
public sealed class DialogLook : Component
{
    public SceneObject? alternative;
    public SceneObject? close;

    public static void Wire(DialogManager dialog, SceneObject panel, Label text, SceneObject alternative, SceneObject close)
    {
        dialog.dialog = panel;
        dialog.dialogText = text;
        dialog.alternativeButton = alternative.GetComponent<Button>();
        panel.AddComponent(new DialogLook { alternative = alternative, close = close });
    }

    protected override void LateUpdate()
    {
        if (close?.GetComponent<RectTransform>() is not { } rect) return;
        var x = alternative is { ActiveSelf: true } ? 180f : 0f;
        if (rect.AnchoredPosition.X != x) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }
}
