using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The coins-purchased modal of the shop, kept by <see cref="StoreController"/>.</summary>
public sealed partial class LobbySceneManager
{
    /// <summary>Seconds the coins-purchased modal stays open by itself.</summary>
    public const float PurchaseModalTime = StoreController.PurchaseModalTime;

    public StoreController Shop { get; private set; }

    public void Use(StoreView view) => Shop = new StoreController(view, this);

    public SceneObject? firstCoinsPurchasedModal => Shop.View.FirstCoinsPurchasedModal;

    public void CheckIAPCount() => Shop.CheckIAPCount();
    public void Hidepurchasemodaltimer() => Shop.HideAfterAWhile();
    public void HideFirstIAPPurchaseModal() => Shop.Hide();
}
