using System.Collections;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's side of the coin shop: the coins-purchased modal, closed again by itself.</summary>
public sealed class StoreController(StoreView view, LobbySceneManager lobby)
{
    /// <summary>Seconds the coins-purchased modal stays open by itself.</summary>
    public const float PurchaseModalTime = 5f;

    public StoreView View { get; } = view;

    private FrameRoutine? purchaseModalRoutine;

    /// <summary>After a processed coin purchase: the coins-purchased modal, closed again after a few seconds.</summary>
    public void CheckIAPCount()
    {
        View.FirstCoinsPurchasedModal?.SetActive(true);
        HideAfterAWhile();
    }

    public void HideAfterAWhile()
    {
        if (lobby.IsDestroyed || !lobby.SceneObject.ActiveInHierarchy) return;
        lobby.StopRoutine(purchaseModalRoutine);
        purchaseModalRoutine = lobby.StartRoutine(PurchaseModalTimer());
    }

    public void Hide() => View.FirstCoinsPurchasedModal?.SetActive(false);

    private IEnumerator PurchaseModalTimer()
    {
        yield return Wait.Seconds(PurchaseModalTime);
        Hide();
    }
}
