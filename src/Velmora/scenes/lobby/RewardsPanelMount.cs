using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// One place where a shared panel shows: the lobby has the rewards and the vouchers on two tab bars, and
/// the one panel moves to whichever of its places is shown.
/// </summary>
public sealed class RewardsPanelMount : Component
{
    public SceneObject? panel;

    protected override void OnEnable() => Take();

    protected override void Start() => Take();

    private void Take()
    {
        if (panel is not { IsDestroyed: false } shared || ReferenceEquals(shared.Parent, SceneObject)) return;
        shared.SetParent(SceneObject);
        shared.SetAsFirstSibling(); // under what else the route shows (a coming-soon notice)
        shared.Anchor(Anchors.Fill);
    }
}
