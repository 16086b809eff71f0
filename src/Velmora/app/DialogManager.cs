using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.App;

/// <summary>
/// The app's one modal message box: a message, a close control and an optional alternative button with
/// its own caption and action. The last one to start is <see cref="Instance"/>.
/// </summary>
public sealed class DialogManager : Component
{
    public static DialogManager? Instance => HostInstance<DialogManager>.Value;

    /// <summary>The panel, shown and hidden as a whole.</summary>
    public SceneObject? dialog;
    /// <summary>The message label.</summary>
    public Label? dialogText;
    /// <summary>The alternative button; its caption is the label among its children. Hidden unless an open form shows it.</summary>
    public Button? alternativeButton;

    public Action? OnCloseCallback;
    public Action? AlternativeCallback;

    private string message = "";

    /// <summary>The message shown (empty while closed).</summary>
    public string Message => message;

    public bool IsOpen => dialog?.ActiveSelf ?? isOpen;

    private bool isOpen;

    protected override void Start()
    {
        HostInstance<DialogManager>.Set(this);
        if (!alternativeShown) ShowAlternativeButton(false);
    }

    /// <summary>Shows the message; callbacks and the alternative button stay as they are.</summary>
    public void Open(string text)
    {
        SetMessage(text);
        Show(dialog, true);
        isOpen = true;
    }

    /// <summary>Shows the message and replaces the close callback.</summary>
    public void Open(string text, Action? OnCloseCallback)
    {
        Open(text);
        this.OnCloseCallback = OnCloseCallback;
    }

    /// <summary>Shows the message and the alternative button with its caption and action.</summary>
    public void Open(string text, string alternativeButtonText, Action? AlternativeCallback)
    {
        Open(text);
        ShowAlternative(alternativeButtonText, AlternativeCallback);
    }

    /// <summary>Shows the message, replaces the close callback, and shows the alternative button.</summary>
    public void Open(string text, Action? OnCloseCallback, string alternativeButtonText, Action? AlternativeCallback)
    {
        Open(text, OnCloseCallback);
        ShowAlternative(alternativeButtonText, AlternativeCallback);
    }

    /// <summary>The close control: runs the close callback once, forgets both callbacks, hides and clears.</summary>
    public void Close()
    {
        if (OnCloseCallback is { } onClose)
        {
            onClose();
            OnCloseCallback = null;
        }
        AlternativeCallback = null;
        Show(dialog, false);
        isOpen = false;
        ShowAlternativeButton(false);
        SetMessage("");
    }

    /// <summary>The alternative button: its action first, then <see cref="Close"/>.</summary>
    public void AlternativeAction()
    {
        AlternativeCallback?.Invoke();
        Close();
    }

    private void ShowAlternative(string caption, Action? callback)
    {
        SetAlternativeCaption(caption);
        ShowAlternativeButton(true);
        AlternativeCallback = callback;
    }

    private void SetMessage(string text)
    {
        message = text;
        if (dialogText is { IsDestroyed: false }) dialogText.Text = text;
    }

    private void SetAlternativeCaption(string caption)
    {
        alternativeCaption = caption;
        if (alternativeButton is { IsDestroyed: false } button && button.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = caption;
    }

    private string alternativeCaption = "";

    /// <summary>The alternative button's caption.</summary>
    public string AlternativeCaption => alternativeCaption;

    private bool alternativeShown;

    /// <summary>Whether the alternative button is shown.</summary>
    public bool AlternativeShown => alternativeShown;

    private void ShowAlternativeButton(bool show)
    {
        alternativeShown = show;
        if (alternativeButton is { IsDestroyed: false } button) Show(button.SceneObject, show);
    }

    private static void Show(SceneObject? target, bool show)
    {
        if (target is not null && !target.IsDestroyed) target.SetActive(show);
    }
}
