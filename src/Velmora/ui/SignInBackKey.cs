using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes.SignIn;

namespace Velmora.UI;

/// <summary>
/// The back key (Escape on a desktop) in the sign-in scene: it closes the top modal, else goes back to
/// the view shown before (clubs → choices → sign-in). Enter is never a back press; a key a text field
/// is taking is left to it.
/// </summary>
public sealed class SignInBackKey : Component
{
    private readonly List<int> history = [];
    private int? current;

    public int Depth => history.Count;

    private AuthSceneManager? Scene => SceneObject.GetComponent<AuthSceneManager>() ?? FindObjectOfType<AuthSceneManager>();

    protected override void Update()
    {
        if (Scene is not { } m) return;
        Track(m);
        if (!Input.BackKeyDown) return;
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        Back(m);
    }

    public void Back(AuthSceneManager m)
    {
        if (ModalOverlay.Top is { } modal)
        {
            modal.Back();
            return;
        }
        if (history.Count == 0) return;
        var previous = history[^1];
        history.RemoveAt(history.Count - 1);
        current = previous;
        m.Navigate(previous);
    }

    private void Track(AuthSceneManager m)
    {
        var shown = Array.FindIndex(m.views, v => v is { ActiveSelf: true });
        if (shown < 0 || shown == current) return;
        if (current is { } before)
        {
            if (history.Count > 0 && history[^1] == shown) history.RemoveAt(history.Count - 1);
            else history.Add(before);
        }
        current = shown;
    }
}
