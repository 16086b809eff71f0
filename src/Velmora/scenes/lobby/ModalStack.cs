using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// Of the modals open at once in one layer (the welcome and the welcome gift of a first start, say),
/// only the top one shows, over one dimmer; the ones under it wait unseen and show again as it closes.
/// They stay open throughout: only their look changes.
/// </summary>
public sealed class ModalStack : Component
{
    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var topFound = false;
        var children = SceneObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var o = children[i];
            if (o.IsDestroyed || !o.ActiveSelf || o.GetComponent<ModalOverlay>() is null) continue;
            Show(o, !topFound);
            topFound = true;
        }
    }

    private static void Show(SceneObject modal, bool shown)
    {
        var group = modal.GetComponent<CanvasGroup>();
        if (group is null)
        {
            if (shown) return;
            group = modal.AddComponent<CanvasGroup>();
        }
        var alpha = shown ? 1f : 0f;
        if (group.Alpha != alpha) group.Alpha = alpha;
    }
}
